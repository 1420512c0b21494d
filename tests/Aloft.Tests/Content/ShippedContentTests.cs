using System.Text.Json;
using Aloft.Platform;
using Aloft.Scenes;
using Aloft.World;

namespace Aloft.Tests.Content;

/// <summary>
/// Loads every file that ships under content/ with the loader of its kind. To add a kind of content
/// (aircraft templates, input bindings …), add one row to <see cref="Kinds"/>: a pattern relative to
/// the content folder ('*' matches within one folder level) and the loader that must accept the file.
/// A JSON file no kind claims must still be well-formed JSON.
/// </summary>
public class ShippedContentTests
{
    public sealed record ContentKind(string Name, string Pattern, Action<string> Load);

    public static readonly ContentKind[] Kinds =
    {
        new("landscape", "landscapes/*/landscape.json", path =>
        {
            var landscape = LandscapeLoader.LoadFile(path);
            var scene = new Scene("content check");
            var built = landscape.Build(scene);
            scene.FinishLoading();
            Assert.Equal(landscape.Definition.Tiles.Count, built.Manager!.numOfTerrains);
        }),
        // new("aircraft", "aircraft/*.json", path => AircraftLoader.LoadFile(path)),
        // new("input bindings", "input.json", path => InputBindings.LoadFile(path)),
    };

    public static TheoryData<string> ShippedFiles()
    {
        var data = new TheoryData<string>();
        foreach (var f in ContentPaths.AllFiles()) data.Add(f);
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedFiles))]
    public void EveryShippedFile_LoadsWithTheLoaderOfItsKind(string relativePath)
    {
        var full = Path.Combine(ContentPaths.Root, relativePath);
        var kind = Kinds.FirstOrDefault(k => Matches(k.Pattern, relativePath));
        if (kind != null)
        {
            kind.Load(full);
            return;
        }
        if (relativePath.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
        {
            using var _ = JsonDocument.Parse(File.ReadAllBytes(full),
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
    }

    [Fact]
    public void EveryKind_MatchesAtLeastOneShippedFile()
    {
        var files = ContentPaths.AllFiles().ToArray();
        foreach (var kind in Kinds)
            Assert.True(files.Any(f => Matches(kind.Pattern, f)), $"no shipped file matches the {kind.Name} pattern '{kind.Pattern}'");
    }

    [Fact]
    public void EveryHeightmapFile_BelongsToALandscape()
    {
        var referenced = new HashSet<string>(StringComparer.Ordinal);
        foreach (var json in ContentPaths.AllFiles().Where(f => Matches("landscapes/*/landscape.json", f)))
        {
            var landscape = LandscapeLoader.LoadFile(Path.Combine(ContentPaths.Root, json));
            var folder = Path.GetDirectoryName(json)!.Replace('\\', '/');
            foreach (var tile in landscape.Definition.Tiles) referenced.Add($"{folder}/{tile.Heightmap}");
        }
        var orphans = ContentPaths.AllFiles().Where(f => f.EndsWith(".r16", StringComparison.Ordinal) && !referenced.Contains(f)).ToArray();
        Assert.Empty(orphans);
    }

    /// <summary>Whether a '/'-separated path matches a pattern whose '*' stands for any run of characters within one folder level.</summary>
    private static bool Matches(string pattern, string path)
    {
        var p = pattern.Split('/');
        var s = path.Split('/');
        if (p.Length != s.Length) return false;
        for (int i = 0; i < p.Length; i++)
            if (!SegmentMatches(p[i], s[i])) return false;
        return true;
    }

    private static bool SegmentMatches(string pattern, string text)
    {
        int star = pattern.IndexOf('*');
        if (star < 0) return pattern == text;
        string head = pattern[..star], tail = pattern[(star + 1)..];
        if (!text.StartsWith(head, StringComparison.Ordinal) || text.Length < head.Length + tail.Length) return false;
        var rest = text[head.Length..];
        for (int i = 0; i <= rest.Length; i++)
            if (SegmentMatches(tail, rest[i..])) return true;
        return false;
    }
}

public class ShippedLandscapeByNameTests
{
    [Fact]
    public void TheRidgeLandscape_LoadsByName_FromTheContentFolder()
    {
        Assert.Contains("ridge", LandscapeLoader.Names());
        var ridge = LandscapeLoader.Load("ridge");
        Assert.Equal(4, ridge.Heightmaps.Count);
        Assert.InRange(ridge.Definition.LaunchSites.Count, 2, 3);
        Assert.NotEmpty(ridge.Definition.Goals);
    }
}
