using static Aloft.Tests.Architecture.LayerRules;

namespace Aloft.Tests.Architecture;

/// <summary>
/// The layers hold in what is built and in what is written: each assembly references only what its
/// layer may, the headless tests never reference the window, and no game folder uses one of its own
/// rank or above. A failure names the assembly or the file and the edge.
/// </summary>
public class LayerTests
{
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Aloft.sln"))) return d.FullName;
        throw new InvalidOperationException("the repository (Aloft.sln) is not above the test binaries");
    }

    [Fact]
    public void EveryAssembly_ReferencesOnlyWhatItsLayerMay()
    {
        var beside = AppContext.BaseDirectory;
        var program = Path.GetDirectoryName(ChildProgram.Dll)!;
        var where = new Dictionary<string, string>
        {
            ["Aloft.Platform"] = beside,
            ["Aloft.Game"] = beside,
            ["Aloft.Tools"] = beside,
            ["Aloft.Platform.Window"] = program,
            ["Aloft"] = program,
        };
        var found = new List<string>();
        foreach (var (name, allowed) in ProjectReferences)
            found.AddRange(ForbiddenAssemblyReferences(Path.Combine(where[name], name + ".dll"), allowed));
        Assert.True(found.Count == 0, "forbidden assembly references:\n" + string.Join("\n", found));
    }

    [Fact]
    public void TheHeadlessTests_NeitherReferenceNorCarryTheWindow()
    {
        var found = ReferencesAmong(typeof(LayerTests).Assembly.Location, HeadlessForbidden);
        Assert.True(found.Count == 0, "the headless tests reference: " + string.Join(", ", found));
        foreach (var dll in new[] { "Raylib-cs.dll", "Aloft.Platform.Window.dll", "Aloft.dll" })
            Assert.False(File.Exists(Path.Combine(AppContext.BaseDirectory, dll)), $"{dll} is copied beside the headless tests");
        Assert.DoesNotContain(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name is "Raylib-cs" or "Aloft.Platform.Window");
    }

    [Fact]
    public void TheGameSources_KeepTheirLayers()
    {
        var files = GameSources(RepoRoot());
        Assert.True(files.Count > 100, $"only {files.Count} source files found under src/");
        var problems = NamespaceViolations(files);
        Assert.True(problems.Count == 0, "layer violations:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void TheScanner_ReadsEverySourceFileWhole()
    {
        // Left unbalanced, a misread literal would hide the code after it from the layer scan.
        var bad = new List<string>();
        foreach (var f in GameSources(RepoRoot()))
        {
            var c = CodeOnly(f.Text);
            int open = c.Count(ch => ch == '{'), close = c.Count(ch => ch == '}');
            int lines = f.Text.Count(ch => ch == '\n'), kept = c.Count(ch => ch == '\n');
            if (open != close || lines != kept || c.Contains('"'))
                bad.Add($"{f.Path}: braces {open}/{close}, lines {lines}/{kept}, string text left: {c.Contains('"')}");
        }
        Assert.True(bad.Count == 0, "the scanner misreads:\n" + string.Join("\n", bad));
    }

    /// <summary>One shipped-looking file per layer for the fixtures below.</summary>
    private static readonly SourceFile[] Base =
    {
        new("src/Aloft.Game/game_flow/FlightScene.cs", "namespace Aloft.GameFlow;\npublic static class FlightScene { }\n"),
        new("src/Aloft.Game/world/TerrainManager.cs", "namespace Aloft.World;\npublic sealed class TerrainManager { }\n"),
        new("src/Aloft.Game/cli/CliArgs.cs", "namespace Aloft.Cli;\npublic sealed class CliArgs { }\n"),
    };

    public static TheoryData<string, string, string?> Cases => new()
    {
        // A downward using and a downward qualified name are fine.
        { "src/Aloft.Game/game_flow/Probe.cs", "using Aloft.World;\nnamespace Aloft.GameFlow;\nclass Probe { World.TerrainManager? t; }", null },
        // Upward, by using directive, by the short qualified form, by the full one, through using static.
        { "src/Aloft.Game/world/Probe.cs", "using Aloft.GameFlow;\nnamespace Aloft.World;\nclass Probe { }", "src/Aloft.Game/world/Probe.cs: Aloft.World → Aloft.GameFlow (using Aloft.GameFlow; upward)" },
        { "src/Aloft.Game/world/Probe.cs", "namespace Aloft.World;\nclass Probe { void F() => GameFlow.FlightScene.ToString(); }", "src/Aloft.Game/world/Probe.cs: Aloft.World → Aloft.GameFlow (GameFlow.FlightScene.ToString; upward)" },
        { "src/Aloft.Game/world/Probe.cs", "namespace Aloft.World;\nclass Probe { object? o = typeof(global::Aloft.Cli.CliArgs); }", "src/Aloft.Game/world/Probe.cs: Aloft.World → Aloft.Cli (Aloft.Cli.CliArgs; upward)" },
        { "src/Aloft.Game/world/Probe.cs", "using static Aloft.GameFlow.FlightScene;\nnamespace Aloft.World;\nclass Probe { }", "src/Aloft.Game/world/Probe.cs: Aloft.World → Aloft.GameFlow (using Aloft.GameFlow.FlightScene; upward)" },
        // Inside an interpolation hole the code counts; inside text and comments it does not.
        { "src/Aloft.Game/world/Probe.cs", "namespace Aloft.World;\nclass Probe { string s = $\"a {GameFlow.FlightScene.X} b\"; }", "src/Aloft.Game/world/Probe.cs: Aloft.World → Aloft.GameFlow (GameFlow.FlightScene.X; upward)" },
        { "src/Aloft.Game/world/Probe.cs", "namespace Aloft.World;\n// using Aloft.GameFlow;\n/* GameFlow.FlightScene */\nclass Probe { string s = \"GameFlow.FlightScene\"; string r = \"\"\"\n  Cli.CliArgs {x}\n  \"\"\"; char c = '{'; }", null },
        // A member that happens to share a folder's short name is not a namespace.
        { "src/Aloft.Game/world/Probe.cs", "namespace Aloft.World;\nclass Probe { void F(P p) => p.GameFlow.Start(); object Settings = 1; string S => Settings.ToString()!; }", null },
        // Same layer both ways is a cycle in waiting.
        { "src/Aloft.Game/gliders/Probe.cs", "using Aloft.Atmosphere;\nnamespace Aloft.Gliders;\nclass Probe { }", "src/Aloft.Game/gliders/Probe.cs: Aloft.Gliders → Aloft.Atmosphere (using Aloft.Atmosphere; same layer)" },
        // The window is the program's alone.
        { "src/Aloft.Game/cli/Probe.cs", "using Aloft.Platform.Window;\nnamespace Aloft.Cli;\nclass Probe { }", "src/Aloft.Game/cli/Probe.cs: Aloft.Cli → Aloft.Platform.Window (using Aloft.Platform.Window; only the program (src/Aloft) opens a window)" },
        { "src/Aloft/cli/Probe.cs", "using Aloft.Platform.Window;\nusing Aloft.GameFlow;\nnamespace Aloft.Cli;\nclass Probe { }", null },
        // A file in the wrong folder, and a folder nobody placed.
        { "src/Aloft.Game/world/Probe.cs", "namespace Aloft.Gliders;\nclass Probe { }", "src/Aloft.Game/world/Probe.cs: namespace Aloft.Gliders in folder src/Aloft.Game/world, whose namespace is Aloft.World" },
        { "src/Aloft.Game/boats/Probe.cs", "namespace Aloft.Boats;\nclass Probe { }", "src/Aloft.Game/boats/Probe.cs: folder src/Aloft.Game/boats is in no layer (add it to LayerRules.FolderNamespaces and docs/architecture.md)" },
        { "src/Aloft.Game/cli/Probe.cs", "namespace Aloft.Cli.Boats;\nclass Probe { }", "src/Aloft.Game/cli/Probe.cs: namespace Aloft.Cli.Boats in folder src/Aloft.Game/cli, whose namespace is Aloft.Cli" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AForbiddenEdge_IsReportedWithItsFileAndEdge(string path, string text, string? expected)
    {
        var problems = NamespaceViolations([.. Base, new SourceFile(path, text)]);
        if (expected == null) Assert.True(problems.Count == 0, string.Join("\n", problems));
        else Assert.Equal([expected], problems);
    }

    [Fact]
    public void AnAssemblyReferenceOutsideItsLayer_IsNamed()
    {
        // The headless tests reference the game library: forbidden for, say, the engine layer.
        var found = ForbiddenAssemblyReferences(typeof(LayerTests).Assembly.Location, ["Aloft.Platform", "Aloft.Tools", "xunit.core", "xunit.abstractions", "xunit.assert"]);
        Assert.Contains("Aloft.Tests → Aloft.Game", found);
    }
}
