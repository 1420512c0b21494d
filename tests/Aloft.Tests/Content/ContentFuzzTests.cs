using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Aloft.Cli;
using Aloft.GameFlow;
using Aloft.Gliders;
using Aloft.Platform.Input;
using Aloft.Scenes;
using Aloft.Tests.Storage;
using Aloft.World;

namespace Aloft.Tests.Content;

/// <summary>
/// A fault sweep over every kind of JSON content: each shipped file is loaded with every number in it
/// replaced in turn by a value no loader may accept (non-finite, as a named literal or an overflow, and
/// absurdly large), and the loader must refuse it by that very field; then the files are cut short and
/// bytes are flipped at random, and the loader must either accept the file or refuse it with a content
/// error, never with any other exception.
/// </summary>
public class ContentFuzzTests
{
    /// <summary>A kind of content file: a shipped sample and a load from a path that throws only the kind's own error.</summary>
    public sealed record Kind(string Name, string Sample, Func<string, string, string> Stage, Action<string> Load)
    {
        public override string ToString() => Name;
    }

    private static string Flat(string folder, string text, string name)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Writes a landscape beside links to the shipped tiles (the loader judges a linked tile by its target).</summary>
    private static string LandscapeStage(string folder, string text)
    {
        var dir = Path.Combine(folder, "ridge");
        Directory.CreateDirectory(dir);
        foreach (var tile in Directory.GetFiles(Path.Combine(ContentPaths.Root, "landscapes", "ridge"), "*.r16"))
        {
            var link = Path.Combine(dir, Path.GetFileName(tile));
            if (!File.Exists(link)) File.CreateSymbolicLink(link, tile);
        }
        return Flat(dir, text, LandscapeLoader.FileName);
    }

    public static readonly Kind[] Kinds =
    {
        new("aircraft", "aircraft/cirrus.json", (d, t) => Flat(d, t, "cirrus.json"), p => ContentLoader.LoadJson<AircraftTemplate>(p)),
        new("landscape", "landscapes/ridge/landscape.json", LandscapeStage, p => LandscapeLoader.LoadFile(p)),
        new("scene list", "scenes.json", (d, t) => Flat(d, t, "scenes.json"), p => ContentLoader.LoadJson<SceneList>(p)),
        new("pilot levels", "pilot_levels.json", (d, t) => Flat(d, t, "pilot_levels.json"), p => ContentLoader.LoadJson<PilotLevelTable>(p)),
        new("links", "links.json", (d, t) => Flat(d, t, "links.json"), p => ContentLoader.LoadJson<ExternalLinks>(p)),
        new("inputs timeline", "../bench/Aloft.Bench/Flight/turns.json", (d, t) => Flat(d, t, "turns.json"), p => FlyCommand.LoadInputs(p)),
        new("input bindings", "input.json", (d, t) => Flat(d, t, "input.json"), p =>
        {
            try { InputBindingsLoader.Load(p); }
            catch (InputBindingsException e) { throw new ContentException(e.FilePath, e.Field, e.Problem, e); }
        }),
    };

    public static TheoryData<Kind> AllKinds()
    {
        var d = new TheoryData<Kind>();
        foreach (var k in Kinds) d.Add(k);
        return d;
    }

    private static string SampleText(Kind k) => File.ReadAllText(Path.GetFullPath(Path.Combine(ContentPaths.Root, k.Sample)));

    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Every number in the tree with its JSON path, as the loaders name fields.</summary>
    private static List<(string Path, JsonValue Node)> Numbers(JsonNode? node, string at = "$")
    {
        var list = new List<(string, JsonValue)>();
        switch (node)
        {
            case JsonObject o:
                foreach (var (name, child) in o) list.AddRange(Numbers(child, $"{at}.{name}"));
                break;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++) list.AddRange(Numbers(a[i], $"{at}[{i}]"));
                break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.Number:
                list.Add((at, v));
                break;
        }
        return list;
    }

    private static void Replace(JsonValue target, JsonNode replacement)
    {
        switch (target.Parent)
        {
            case JsonObject o: o[target.GetPropertyName()] = replacement; break;
            case JsonArray a: a[target.GetElementIndex()] = replacement; break;
        }
    }

    [Fact]
    public void EveryKindHasNumbersToSweep_AndItsShippedSampleLoads()
    {
        using var tmp = new TempFolder();
        foreach (var k in Kinds)
        {
            var text = SampleText(k);
            k.Load(k.Stage(tmp.Path, text));
            if (k.Name is not ("links" or "input bindings"))
                Assert.NotEmpty(Numbers(JsonNode.Parse(text, documentOptions: Lenient)));
        }
    }

    /// <summary>Values that are numbers in no content field; each must be refused under the field it sits in.</summary>
    private static readonly (string Json, string What)[] BadNumbers =
    {
        ("\"NaN\"", "NaN"),
        ("\"Infinity\"", "infinity"),
        ("\"-Infinity\"", "minus infinity"),
        ("1e99", "overflow"),
        ("-1e30", "huge"),
    };

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void EveryNumber_ReplacedByANonFiniteOrHugeValue_IsRefusedUnderItsOwnPath(Kind kind)
    {
        using var tmp = new TempFolder();
        var text = SampleText(kind);
        int count = Numbers(JsonNode.Parse(text, documentOptions: Lenient)).Count;
        for (int i = 0; i < count; i++)
        {
            foreach (var (bad, what) in BadNumbers)
            {
                var root = JsonNode.Parse(text, documentOptions: Lenient)!;
                var (path, node) = Numbers(root)[i];
                Replace(node, JsonNode.Parse(bad)!);
                var file = kind.Stage(tmp.Path, root.ToJsonString());
                var e = Assert.Throws<ContentException>(() => kind.Load(file));
                Assert.True(e.Field.StartsWith(path, StringComparison.Ordinal), $"{kind.Name} {path} = {what}: the error names '{e.Field}' ({e.Message})");
                Assert.Equal(file, e.Path);
            }
        }
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void CutShortOrFlippedBytes_GiveAContentErrorOrALoad_NeverAnotherException(Kind kind)
    {
        using var tmp = new TempFolder();
        var bytes = Encoding.UTF8.GetBytes(SampleText(kind));
        var rng = new Random(1234);
        for (int round = 0; round < 60; round++)
        {
            byte[] mutated;
            if (round % 3 == 0) mutated = bytes[..rng.Next(bytes.Length)];
            else
            {
                mutated = (byte[])bytes.Clone();
                for (int f = 0; f < 1 + round % 4; f++)
                    mutated[rng.Next(mutated.Length)] = (byte)"0123456789.-e\"{}[],: \x00\xff"[rng.Next(22)];
            }
            var file = kind.Stage(tmp.Path, "");
            File.WriteAllBytes(file, mutated);
            try { kind.Load(file); }
            catch (ContentException) { }
        }
    }

    /// <summary>Values of the right type and finite, but outside what the field can mean.</summary>
    public static TheoryData<string, string, string, string> OutOfRange() => new()
    {
        { "aircraft", "$.canopy.sectionPoints", "100000000", "$.canopy.sectionPoints" },
        { "aircraft", "$.canopy.sectionPoints", "5000", "$.canopy.sectionPoints" },
        { "aircraft", "$.canopy.cellBodies", "999", "$.canopy.cellBodies" },
        { "aircraft", "$.pilot.sizeM[2]", "-0.5", "$.pilot.sizeM[2]" },
        { "aircraft", "$.pilot.sizeM[1]", "40", "$.pilot.sizeM[1]" },
        { "aircraft", "$.canopy.color[1]", "3", "$.canopy.color[1]" },
        { "aircraft", "$.liftCoeffFromCenterGain[1].time", "500", "$.liftCoeffFromCenterGain[1].time" },
        { "aircraft", "$.pilotEffector.drag.facY", "1e30", "$.pilotEffector.drag.facY" },
        { "aircraft", "$.pilot.massKg", "0", "$.pilot.massKg" },
        { "landscape", "$.launchSites[0].windGain", "1e30", "$.launchSites[0].windGain" },
        { "landscape", "$.launchSites[0].windGain", "50", "$.launchSites[0].windGain" },
        { "landscape", "$.tiles[0].samplesX", "1e8", "$.tiles[0].samplesX" },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void AFiniteValueOutsideItsFieldsRange_IsRefusedByThatField(string kindName, string path, string json, string field)
    {
        using var tmp = new TempFolder();
        var kind = Kinds.Single(k => k.Name == kindName);
        var root = JsonNode.Parse(SampleText(kind), documentOptions: Lenient)!;
        var (_, node) = Numbers(root).Single(n => n.Path == path);
        Replace(node, JsonNode.Parse(json)!);
        var file = kind.Stage(tmp.Path, root.ToJsonString());
        var e = Assert.Throws<ContentException>(() => kind.Load(file));
        Assert.StartsWith(field, e.Field);
    }

    [Fact]
    public void AFileWithAByteOrderMark_Loads()
    {
        using var tmp = new TempFolder();
        var kind = Kinds.Single(k => k.Name == "aircraft");
        var file = kind.Stage(tmp.Path, "");
        File.WriteAllBytes(file, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(SampleText(kind))]);
        Assert.Equal("Cirrus", ContentLoader.LoadJson<AircraftTemplate>(file).catalogue.name);
    }

    [Fact]
    public void AnEndlessDevice_OrAHugeFile_IsRefusedByName()
    {
        using var tmp = new TempFolder();
        if (File.Exists("/dev/zero"))
        {
            var e = Assert.Throws<ContentException>(() => FlyCommand.LoadInputs("/dev/zero"));
            Assert.Equal("/dev/zero", e.Path);
            Assert.Contains("larger than", e.Problem);
        }
        var big = tmp.File("big.json");
        using (var f = File.Create(big)) f.SetLength(ContentLimits.MaxJsonBytes + 1);
        var huge = Assert.Throws<ContentException>(() => ContentLoader.LoadJson<SceneList>(big));
        Assert.Equal(big, huge.Path);
    }
}
