using System.Diagnostics;
using Aloft.Platform;
using Aloft.Platform.App;

namespace Aloft.Tests.Window;

public class UrlAllowListTests
{
    private static readonly UrlAllowList Links = new(new[]
    {
        "https://example.org/aloft",
        "https://example.org/other-sim?ref=menu",
        "not a url",
        "javascript:alert(1)",
    });

    [Theory]
    [InlineData("https://example.org/aloft", true)]
    [InlineData("https://example.org/other-sim?ref=menu", true)]
    [InlineData("https://example.org/aloft/", false)]              // not exactly listed
    [InlineData("https://EXAMPLE.org/aloft", false)]               // compared as written
    [InlineData("https://example.org/aloft; rm -rf ~", false)]
    [InlineData("https://example.org/aloft\n--new-window", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]                     // listed, but not http(s)
    [InlineData("not a url", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlyWellFormedListedAddresses_AreAllowed(string? address, bool allowed)
    {
        Assert.Equal(allowed, Links.IsAllowed(address));
    }

    [Fact]
    public void OpenUrl_HandsTheAddressToTheSystemOpenerAsOneArgument_WithoutAShell()
    {
        var app = new AppServices(new Platform.Storage.MemoryPreferences()).App;
        app.Links = Links;
        var started = new List<ProcessStartInfo>();
        app.Launcher = psi => { started.Add(psi); return true; };

        Assert.True(app.OpenUrl("https://example.org/other-sim?ref=menu"));
        Assert.False(app.OpenUrl("https://evil.example/"));
        var p = Assert.Single(started);
        Assert.False(p.UseShellExecute);
        Assert.DoesNotContain(p.FileName, new[] { "sh", "bash", "cmd", "cmd.exe", "/bin/sh" });
        Assert.Equal(new[] { "https://example.org/other-sim?ref=menu" }, p.ArgumentList);
        Assert.Equal("", p.Arguments);
    }

    [Fact]
    public void OpenUrl_WhenTheOpenerCannotStart_ReturnsFalse()
    {
        var app = new AppServices(new Platform.Storage.MemoryPreferences()).App;
        app.Links = Links;
        app.Launcher = _ => throw new System.ComponentModel.Win32Exception("no such program");
        Assert.False(app.OpenUrl("https://example.org/aloft"));
    }

    [Fact]
    public void Version_IsAPlainVersionString_AndQuitIsRemembered()
    {
        var app = new AppServices(new Platform.Storage.MemoryPreferences()).App;
        Assert.Matches(@"^\d+\.\d+\.\d+", app.Version);
        Assert.DoesNotContain("+", app.Version);
        Assert.False(app.QuitRequested);
        app.Quit();
        Assert.True(app.QuitRequested);
    }
}

public class SceneManagerTests
{
    private sealed class Probe : Component
    {
        public List<string> Log = new();
        public string Id = "";
        protected internal override void Awake() => Log.Add("awake " + Id);
        protected internal override void Start() => Log.Add("start " + Id);
    }

    private readonly List<string> _log = new();

    private SceneManager Manager(out AppServices services)
    {
        services = new AppServices(new Platform.Storage.MemoryPreferences());
        var m = services.App.Scenes;
        m.Register(0, "startup", s => { new GameObject(s, "a").AddComponent(new Probe { Id = "0", Log = _log }); });
        m.Register(1, "menu", Staged);
        return m;
    }

    private IEnumerable<float> Staged(Scene s)
    {
        new GameObject(s, "first").AddComponent(new Probe { Id = "1a", Log = _log });
        yield return 0.5f;
        new GameObject(s, "second").AddComponent(new Probe { Id = "1b", Log = _log });
        yield return 1f;
    }

    [Fact]
    public void LoadScene_BuildsAtOnce_RunsCreationPhases_AndSharesTheServices()
    {
        var m = Manager(out var services);
        Scene? changed = null;
        m.SceneChanged += s => changed = s;
        var s = m.LoadScene(0);
        Assert.Same(s, m.ActiveScene);
        Assert.Same(s, changed);
        Assert.Same(services, s.Services);
        Assert.Equal(0, s.BuildIndex);
        Assert.True(s.IsLoaded);
        Assert.Equal(new[] { "awake 0", "start 0" }, _log);
    }

    [Fact]
    public void LoadSceneAsync_BuildsAStagePerFrame_ReportsProgress_AndWaitsForActivation()
    {
        var m = Manager(out _);
        m.LoadScene(0);
        var first = m.ActiveScene;
        var op = m.LoadSceneAsync(1);
        op.AllowSceneActivation = false;
        var progress = new List<float>();
        for (int i = 0; i < 5; i++) { m.Update(); progress.Add(op.Progress); }
        Assert.Equal(new[] { 0.45f, 0.9f, 0.9f, 0.9f, 0.9f }, progress);
        Assert.Same(first, m.ActiveScene);
        Assert.False(op.IsDone);
        // Creation phases wait until the scene becomes active: every first phase, then every second.
        Assert.DoesNotContain("awake 1a", _log);
        op.AllowSceneActivation = true;
        m.Update();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Same(op.Scene, m.ActiveScene);
        Assert.Equal(new[] { "awake 1a", "awake 1b", "start 1a", "start 1b" }, _log.Skip(2));
    }

    [Fact]
    public void LoadingAnUnknownBuildIndex_IsAnError()
    {
        var m = Manager(out _);
        Assert.Throws<ArgumentOutOfRangeException>(() => m.LoadScene(7));
    }
}
