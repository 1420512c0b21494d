using System.Numerics;
using Aloft.Cli;
using Aloft.Platform;
using Aloft.Platform.Input;
using Aloft.Platform.Rendering;
using Aloft.Platform.UI;

namespace Aloft.Tests.Window;

public class HeadlessSceneTests
{
    [Fact]
    public void DemoScene_RunsHeadless_WithInterfaceAndTrail_WithoutLoadingTheNativeLibrary()
    {
        var scene = WindowDemoScene.Build();
        var screen = new Vector2(1280, 720);
        var events = new UiEventSystem();
        var slider = scene.FindObjectsOfType<Slider>().Single();
        float before = slider.Value;
        var rect = slider.GetScreenRect(screen);
        var tenPercent = rect.PointToScreen(rect.Lerp(new Vector2(0.1f, 0.5f)));
        for (int i = 0; i < 60; i++)
        {
            var touches = i switch
            {
                10 => new[] { new Touch(0, tenPercent, TouchPhase.Began) },
                11 => new[] { new Touch(0, tenPercent, TouchPhase.Ended) },
                _ => Array.Empty<Touch>(),
            };
            events.Process(scene, touches, screen);
            scene.Tick(1f / 30f);
        }
        Assert.NotEqual(before, slider.Value);
        Assert.Equal(3f, slider.Value, 0);
        Assert.True(scene.FindObjectsOfType<TrailRenderer>().Single().PointCount > 20);
        Assert.NotNull(Camera.Main(scene));
        if (OperatingSystem.IsLinux())
            Assert.DoesNotContain("raylib", File.ReadAllText("/proc/self/maps"));
    }
}
