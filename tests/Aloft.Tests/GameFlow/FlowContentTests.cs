using Aloft.GameFlow;
using Aloft.Scenes;
using Aloft.Tests.Storage;
using Aloft.World;

namespace Aloft.Tests.GameFlow;

public class FlowContentTests
{
    [Fact]
    public void ShippedSceneList_HasTitleMenuAtOneAndAFlightPerShippedLandscape()
    {
        var list = SceneList.Load();
        Assert.Equal("title", list.scenes.Single(s => s.index == 0).kind);
        Assert.Equal("menu", list.scenes.Single(s => s.index == 1).kind);
        Assert.Equal(LandscapeLoader.Names().Order(), list.Flights.Select(f => f.landscape!).Order());
    }

    [Theory]
    [InlineData("{\"scenes\":[{\"index\":1,\"kind\":\"menu\"},{\"index\":1,\"kind\":\"title\"}]}", "$.scenes[1].index")]
    [InlineData("{\"scenes\":[{\"index\":1,\"kind\":\"menu\"},{\"index\":2,\"kind\":\"race\"}]}", "$.scenes[1].kind")]
    [InlineData("{\"scenes\":[{\"index\":3,\"kind\":\"menu\"}]}", "$.scenes[0].index")]
    [InlineData("{\"scenes\":[{\"index\":1,\"kind\":\"menu\"},{\"index\":2,\"kind\":\"flight\",\"landscape\":\"../etc\"}]}", "$.scenes[1].landscape")]
    [InlineData("{\"scenes\":[{\"index\":0,\"kind\":\"title\"}]}", "$.scenes")]
    public void BadSceneList_IsRejectedNamingTheField(string json, string field)
    {
        var e = Assert.Throws<ContentException>(() => ContentLoader.ParseJson<SceneList>(json, "scenes.json"));
        Assert.Contains(field, e.Message);
    }

    [Theory]
    [InlineData("javascript:alert(1)", "$.playStore")]
    [InlineData("https://example.org/a b", "$.playStore")]
    [InlineData("", "$.playStore")]
    public void LinksThatAreNotPlainWebAddresses_AreRejected(string address, string field)
    {
        var json = $"{{\"playStore\":\"{address}\",\"otherSimulator\":\"https://example.org/o\",\"social\":\"https://example.org/s\"}}";
        var e = Assert.Throws<ContentException>(() => ContentLoader.ParseJson<ExternalLinks>(json, "links.json"));
        Assert.Contains(field, e.Message);
    }

    [Theory]
    [InlineData(0, "--name", "all")]
    [InlineData(2, "--name", "moon")]
    [InlineData(2, "--name", "valley", "--colour", "red")]
    public void SiteLandscapeVerb_WritesKnownLandscapesAndRejectsBadArguments(int exit, params string[] options)
    {
        using var dir = new TempFolder();
        var args = new[] { "site-landscape" }.Concat(options).Concat(new[] { "--out", dir.Path }).ToArray();
        Assert.Equal(exit, Aloft.Tools.Program.Main(args));
        if (exit == 0)
            foreach (var n in Aloft.Tools.SiteLandscapes.Names)
                Assert.True(File.Exists(Path.Combine(dir.Path, n, "landscape.json")), n);
    }
}
