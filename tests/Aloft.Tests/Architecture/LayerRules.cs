using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text;
using System.Text.RegularExpressions;

namespace Aloft.Tests.Architecture;

/// <summary>
/// The layers of the code base as data, and the checks that find a reference across them. Two kinds:
/// <list type="bullet">
/// <item>projects: which of our assemblies (and which engine libraries) each built assembly may reference,
/// read from its metadata without loading it;</item>
/// <item>namespaces: each folder of the game is one namespace with a rank; a file may use a namespace of
/// lower rank only (its using directives and its qualified names are read from the source, comments and
/// string text left out), so no two folders can depend on each other.</item>
/// </list>
/// docs/architecture.md draws the same picture; change both together.
/// </summary>
public static class LayerRules
{
    /// <summary>The assemblies each of ours may reference besides the framework.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> ProjectReferences = new Dictionary<string, string[]>
    {
        ["Aloft.Platform"] = ["Jitter2"],
        ["Aloft.Platform.Window"] = ["Aloft.Platform", "Raylib-cs"],
        ["Aloft.Game"] = ["Aloft.Platform"],
        ["Aloft"] = ["Aloft.Game", "Aloft.Platform", "Aloft.Platform.Window"],
        ["Aloft.Tools"] = ["Aloft.Game", "Aloft.Platform"],
    };

    /// <summary>What the headless tests must never reference (they start the program as a child process instead).</summary>
    public static readonly string[] HeadlessForbidden = ["Raylib-cs", "Aloft.Platform.Window", "Aloft"];

    /// <summary>
    /// The game's namespaces, lowest first; a namespace may use those of lower rank only. The root
    /// namespace <c>Aloft</c> holds the program's entry point. Ranks leave gaps for new layers.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, int> NamespaceRanks = new Dictionary<string, int>
    {
        ["Aloft.Content"] = 0,
        ["Aloft.Flight"] = 0,
        ["Aloft.Aero"] = 0,
        ["Aloft.Settings"] = 0,
        ["Aloft.Sounds"] = 0,
        ["Aloft.Input"] = 10,
        ["Aloft.World"] = 20,
        ["Aloft.Craft"] = 25,
        ["Aloft.Atmosphere"] = 30,
        ["Aloft.Gliders"] = 30,
        ["Aloft.Scenes"] = 40,
        ["Aloft.FlightLog"] = 50,
        ["Aloft.CameraHud"] = 50,
        ["Aloft.GameFlow"] = 60,
        ["Aloft.Cli"] = 70,
        ["Aloft"] = 80,
    };

    /// <summary>The namespace of each folder of the game library and of the program (the folder's path below its project).</summary>
    public static readonly IReadOnlyDictionary<string, string> FolderNamespaces = new Dictionary<string, string>
    {
        ["src/Aloft.Game/contentio"] = "Aloft.Content",
        ["src/Aloft.Game/flight"] = "Aloft.Flight",
        ["src/Aloft.Game/aero"] = "Aloft.Aero",
        ["src/Aloft.Game/settings"] = "Aloft.Settings",
        ["src/Aloft.Game/sounds"] = "Aloft.Sounds",
        ["src/Aloft.Game/input"] = "Aloft.Input",
        ["src/Aloft.Game/world"] = "Aloft.World",
        ["src/Aloft.Game/craft"] = "Aloft.Craft",
        ["src/Aloft.Game/atmosphere"] = "Aloft.Atmosphere",
        ["src/Aloft.Game/gliders"] = "Aloft.Gliders",
        ["src/Aloft.Game/scenes"] = "Aloft.Scenes",
        ["src/Aloft.Game/flightlog"] = "Aloft.FlightLog",
        ["src/Aloft.Game/camera_hud"] = "Aloft.CameraHud",
        ["src/Aloft.Game/game_flow"] = "Aloft.GameFlow",
        ["src/Aloft.Game/cli"] = "Aloft.Cli",
        ["src/Aloft/cli"] = "Aloft.Cli",
        ["src/Aloft"] = "Aloft",
    };

    /// <summary>Engine namespaces only the program (src/Aloft) may use.</summary>
    public static readonly string[] ProgramOnlyNamespaces = ["Aloft.Platform.Window"];

    /// <summary>
    /// The references of the assembly at <paramref name="path"/> that are neither the framework's nor
    /// in <paramref name="allowed"/>, as "Assembly → Reference" lines.
    /// </summary>
    public static List<string> ForbiddenAssemblyReferences(string path, IReadOnlyCollection<string> allowed)
    {
        using var pe = new PEReader(File.OpenRead(path));
        var md = pe.GetMetadataReader();
        string self = md.GetString(md.GetAssemblyDefinition().Name);
        var found = new List<string>();
        foreach (var h in md.AssemblyReferences)
        {
            string name = md.GetString(md.GetAssemblyReference(h).Name);
            if (IsFramework(name) || allowed.Contains(name)) continue;
            found.Add($"{self} → {name}");
        }
        return found;
    }

    /// <summary>The references of the assembly at <paramref name="path"/> that appear in <paramref name="forbidden"/>.</summary>
    public static List<string> ReferencesAmong(string path, IReadOnlyCollection<string> forbidden)
    {
        using var pe = new PEReader(File.OpenRead(path));
        var md = pe.GetMetadataReader();
        string self = md.GetString(md.GetAssemblyDefinition().Name);
        return md.AssemblyReferences.Select(h => md.GetString(md.GetAssemblyReference(h).Name))
            .Where(forbidden.Contains).Select(n => $"{self} → {n}").ToList();
    }

    private static bool IsFramework(string name) =>
        name is "System" or "mscorlib" or "netstandard" || name.StartsWith("System.", StringComparison.Ordinal)
        || name.StartsWith("Microsoft.", StringComparison.Ordinal);

    /// <summary>One source file: its path relative to the repository ('/' separators) and its text.</summary>
    public sealed record SourceFile(string Path, string Text);

    /// <summary>The game's and the program's source files under <paramref name="repoRoot"/> (build output left out).</summary>
    public static List<SourceFile> GameSources(string repoRoot)
    {
        var list = new List<SourceFile>();
        foreach (var project in new[] { "src/Aloft.Game", "src/Aloft" })
        {
            var dir = Path.Combine(repoRoot, project);
            foreach (var f in Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(repoRoot, f).Replace(Path.DirectorySeparatorChar, '/');
                if (rel.Contains("/bin/") || rel.Contains("/obj/")) continue;
                list.Add(new SourceFile(rel, File.ReadAllText(f)));
            }
        }
        list.Sort((a, b) => string.CompareOrdinal(a.Path, b.Path));
        return list;
    }

    private static readonly Regex NamespaceDecl = new(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline);
    private static readonly Regex UsingDirective = new(@"^\s*(?:global\s+)?using\s+(?:static\s+)?(?:\w+\s*=\s*)?(?:global::)?([\w.]+)\s*;", RegexOptions.Multiline);
    private static readonly Regex TypeDecl = new(@"\b(?:class|struct|interface|enum|record)\s+(\w+)|\bdelegate\s+[\w<>?,\[\]. ]+?\s+(\w+)\s*[<(]");
    private static readonly Regex DottedName = new(@"(?<![\w.])(?:global::)?((?:[A-Za-z_]\w*\.)+[A-Za-z_]\w*)");

    /// <summary>
    /// Every namespace edge in <paramref name="files"/> that breaks the layers, one line each naming the
    /// file, the edge and what made it ("src/Aloft.Game/world/X.cs: Aloft.World → Aloft.GameFlow (using Aloft.GameFlow)").
    /// Also reports a file whose namespace is not its folder's, and a folder or namespace in no layer.
    /// </summary>
    public static List<string> NamespaceViolations(IReadOnlyList<SourceFile> files)
    {
        var code = files.Select(f => (f.Path, Code: CodeOnly(f.Text))).ToList();
        // Which types each game namespace declares, so that a short qualified name (GameFlow.FlightScene)
        // is read as a reference only when it names one of them.
        var declared = new Dictionary<string, HashSet<string>>();
        foreach (var (_, c) in code)
        {
            var ns = NamespaceOf(c);
            if (ns == null) continue;
            if (!declared.TryGetValue(ns, out var set)) declared[ns] = set = new HashSet<string>();
            foreach (Match m in TypeDecl.Matches(c)) set.Add(m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value);
        }

        var problems = new List<string>();
        foreach (var (path, c) in code)
        {
            string folder = path[..path.LastIndexOf('/')];
            string? ns = NamespaceOf(c);
            if (!FolderNamespaces.TryGetValue(folder, out var folderNs))
            {
                problems.Add($"{path}: folder {folder} is in no layer (add it to LayerRules.FolderNamespaces and docs/architecture.md)");
                continue;
            }
            if (ns == null) { problems.Add($"{path}: declares no namespace (its folder's is {folderNs})"); continue; }
            if (ns != folderNs)
            {
                problems.Add($"{path}: namespace {ns} in folder {folder}, whose namespace is {folderNs}");
                continue;
            }
            if (!NamespaceRanks.TryGetValue(ns, out int rank))
            {
                problems.Add($"{path}: namespace {ns} is in no layer (add it to LayerRules.NamespaceRanks and docs/architecture.md)");
                continue;
            }
            bool inProgram = path.StartsWith("src/Aloft/", StringComparison.Ordinal);
            var reported = new HashSet<string>();
            void Edge(string target, string why)
            {
                if (target == ns || ns.StartsWith(target + ".", StringComparison.Ordinal)) return;
                string? problem = null;
                if (ProgramOnlyNamespaces.Contains(target))
                {
                    if (!inProgram) problem = "only the program (src/Aloft) opens a window";
                }
                else if (NamespaceRanks.TryGetValue(target, out int targetRank) && targetRank >= rank)
                    problem = targetRank == rank ? "same layer" : "upward";
                if (problem != null && reported.Add(target))
                    problems.Add($"{path}: {ns} → {target} ({why}; {problem})");
            }
            foreach (Match m in UsingDirective.Matches(c))
                if (LongestKnownPrefix(m.Groups[1].Value) is string target) Edge(target, $"using {m.Groups[1].Value}");
            foreach (Match m in DottedName.Matches(c))
            {
                var name = m.Groups[1].Value;
                if (IsInsideUsingOrNamespace(c, m.Index)) continue;
                if (QualifiedTarget(name, declared) is string target) Edge(target, name);
            }
        }
        return problems;
    }

    private static bool IsInsideUsingOrNamespace(string code, int index)
    {
        int lineStart = code.LastIndexOf('\n', Math.Max(0, index - 1)) + 1;
        var head = code.AsSpan(lineStart, index - lineStart).Trim();
        return head.StartsWith("using") || head.StartsWith("global using") || head.StartsWith("namespace");
    }

    private static string? NamespaceOf(string code)
    {
        var m = NamespaceDecl.Match(code);
        return m.Success ? m.Groups[1].Value : null;
    }

    /// <summary>The game or engine namespace a using directive names (the longest one it starts with).</summary>
    private static string? LongestKnownPrefix(string name)
    {
        string? best = null;
        foreach (var ns in NamespaceRanks.Keys.Concat(ProgramOnlyNamespaces))
            if (ns != "Aloft" && (name == ns || name.StartsWith(ns + ".", StringComparison.Ordinal)) && (best == null || ns.Length > best.Length))
                best = ns;
        return best;
    }

    /// <summary>
    /// The namespace a qualified name in code reaches: <c>Aloft.World.Landscape</c>, or the short form
    /// <c>World.Landscape</c> that resolves from inside any <c>Aloft.*</c> namespace, when the next part
    /// names a type that namespace declares.
    /// </summary>
    private static string? QualifiedTarget(string dotted, Dictionary<string, HashSet<string>> declared)
    {
        var parts = dotted.Split('.');
        if (parts.Length < 2) return null;
        if (parts[0] == "Aloft")
        {
            for (int n = parts.Length - 1; n >= 2; n--)
            {
                var ns = string.Join('.', parts, 0, n);
                if (ProgramOnlyNamespaces.Contains(ns)) return ns;
                if (declared.TryGetValue(ns, out var types) && types.Contains(parts[n])) return ns;
            }
            return null;
        }
        for (int n = parts.Length - 1; n >= 1; n--)
        {
            var ns = "Aloft." + string.Join('.', parts, 0, n);
            if (ProgramOnlyNamespaces.Contains(ns)) return ns;
            if (declared.TryGetValue(ns, out var types) && types.Contains(parts[n])) return ns;
        }
        return null;
    }

    /// <summary>
    /// The text with comments removed and the text of string and character literals blanked, keeping
    /// the code inside interpolation holes (<c>$"{SettingsKeys.pk_Wing}"</c> uses SettingsKeys). Line
    /// breaks stay, so positions keep their lines.
    /// </summary>
    public static string CodeOnly(string text)
    {
        var sb = new StringBuilder(text.Length);
        int i = 0;
        // Interpolated strings in progress: for each, its quote count (1 regular, >=3 raw), whether
        // verbatim, the number of '$' (raw holes open with that many braces) and the brace depth of its hole.
        var stack = new Stack<(int Quotes, bool Verbatim, int Dollars, int Depth)>();
        while (i < text.Length)
        {
            if (stack.Count > 0 && stack.Peek().Depth == 0)
            {
                // Inside the literal text of an interpolated string.
                var s = stack.Peek();
                if (s.Quotes == 1 && !s.Verbatim && text[i] == '\\' && i + 1 < text.Length) { sb.Append("  "); i += 2; continue; }
                if (s.Quotes == 1 && s.Verbatim && text[i] == '"' && i + 1 < text.Length && text[i + 1] == '"') { sb.Append("  "); i += 2; continue; }
                if (text[i] == '"' && CountRun(text, i, '"') >= s.Quotes)
                {
                    sb.Append(new string(' ', s.Quotes)); i += s.Quotes; stack.Pop(); continue;
                }
                int open = CountRun(text, i, '{');
                if (open > 0)
                {
                    int need = s.Quotes >= 3 ? s.Dollars : 1;
                    if (s.Quotes < 3 && open >= 2) { sb.Append(new string(' ', 2)); i += 2; continue; }
                    if (open >= need) { stack.Pop(); stack.Push(s with { Depth = 1 }); sb.Append(new string(' ', need)); i += need; continue; }
                }
                sb.Append(text[i] == '\n' ? '\n' : ' '); i++;
                continue;
            }
            char ch = text[i];
            if (ch == '/' && i + 1 < text.Length && text[i + 1] == '/')
            {
                while (i < text.Length && text[i] != '\n') i++;
                continue;
            }
            if (ch == '/' && i + 1 < text.Length && text[i + 1] == '*')
            {
                int end = text.IndexOf("*/", i + 2, StringComparison.Ordinal);
                end = end < 0 ? text.Length : end + 2;
                foreach (var c in text.AsSpan(i, end - i)) sb.Append(c == '\n' ? '\n' : ' ');
                i = end;
                continue;
            }
            if (stack.Count > 0 && ch == '{') { var s = stack.Pop(); stack.Push(s with { Depth = s.Depth + 1 }); sb.Append(ch); i++; continue; }
            if (stack.Count > 0 && ch == '}')
            {
                var s = stack.Pop();
                int closeNeed = s.Depth == 1 && s.Quotes >= 3 ? s.Dollars : 1;
                stack.Push(s with { Depth = s.Depth - 1 });
                sb.Append(new string(' ', Math.Min(closeNeed, CountRun(text, i, '}'))));
                i += Math.Max(1, Math.Min(closeNeed, CountRun(text, i, '}')));
                continue;
            }
            if (ch == '\'')
            {
                int j = i + 1;
                while (j < text.Length && text[j] != '\'' && text[j] != '\n') j += text[j] == '\\' ? 2 : 1;
                j = Math.Min(text.Length, j + 1);
                sb.Append(' ', j - i); i = j;
                continue;
            }
            if (ch == '$' || ch == '@' || ch == '"')
            {
                int j = i, dollars = 0;
                bool verbatim = false;
                while (j < text.Length && (text[j] == '$' || text[j] == '@'))
                {
                    if (text[j] == '$') dollars++; else verbatim = true;
                    j++;
                }
                if (j < text.Length && text[j] == '"')
                {
                    int quotes = CountRun(text, j, '"');
                    if (quotes == 2 && !(quotes >= 3)) { sb.Append(' ', j + 2 - i); i = j + 2; continue; } // ""
                    int q = quotes >= 3 ? quotes : 1;
                    sb.Append(' ', j + q - i);
                    i = j + q;
                    if (dollars > 0) { stack.Push((q, verbatim, dollars, 0)); continue; }
                    // A plain literal: skip to its end.
                    while (i < text.Length)
                    {
                        if (q == 1 && !verbatim && text[i] == '\\' && i + 1 < text.Length) { sb.Append("  "); i += 2; continue; }
                        if (q == 1 && verbatim && text[i] == '"' && i + 1 < text.Length && text[i + 1] == '"') { sb.Append("  "); i += 2; continue; }
                        if (text[i] == '"' && CountRun(text, i, '"') >= q) { sb.Append(' ', q); i += q; break; }
                        if (q == 1 && !verbatim && text[i] == '\n') break;
                        sb.Append(text[i] == '\n' ? '\n' : ' '); i++;
                    }
                    continue;
                }
                if (j > i) { sb.Append(text, i, j - i); i = j; continue; }
            }
            sb.Append(ch);
            i++;
        }
        return sb.ToString();
    }

    private static int CountRun(string text, int i, char c)
    {
        int n = 0;
        while (i + n < text.Length && text[i + n] == c) n++;
        return n;
    }
}
