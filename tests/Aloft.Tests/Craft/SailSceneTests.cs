using System.Numerics;
using System.Text.Json;
using Aloft.Atmosphere;
using Aloft.Cli;
using Aloft.Craft;
using Aloft.Scenes;
using Aloft.Platform.Storage;
using Aloft.Tests.Storage;

namespace Aloft.Tests.Craft;

/// <summary>The shipped sailing scene, the boat template's checks and the headless sail.</summary>
public class SailSceneTests
{
    [Fact]
    public void ShippedSailingScene_CarriesTheBoatAfloat_TheWindAndWindsocksThatPointDownwind()
    {
        var game = new TestGame(new MemoryPreferences());
        var entry = game.SceneList.Sails.Single();
        game.Services.App.Scenes.LoadScene(entry.index);
        var scene = game.ActiveScene;
        for (int i = 0; i < 100; i++) scene.Tick(0.02f);

        var helm = scene.FindObjectOfType<SailBoatControl>();
        var buoyancy = scene.FindObjectOfType<BuoyancyEffect>();
        Assert.NotNull(helm);
        Assert.NotNull(buoyancy);
        Assert.True(buoyancy!.LastBuoyancy > 1000f, "the hull is not afloat");
        Assert.Equal(4, scene.FindObjectsOfType<Aloft.Aero.FluidController>().Count);

        var wind = Wind.In(scene)!;
        Assert.Same(scene, wind.Scene);
        // The lake breeze of the place (its first launch's bearing, from the south) at the scene's speed.
        Assert.InRange(wind.fWindDir, 170f, 190f);
        Assert.Equal(Aloft.GameFlow.SailScene.DefaultWindMs, wind.fWindSpdCurr);
        Assert.Equal(wind.fWindSpdCurr, wind.vtWorldPointWind.Length(), 2);

        var socks = scene.FindObjectsOfType<Windsock>();
        var shore = Assert.Single(socks, s => s.GameObject.Name == "Windsock shore");
        // On dry ground by the water, within a few hundred metres of the boat.
        Assert.InRange(Vector3.Distance(shore.Transform.Position, helm!.Transform.Position), 50f, 800f);
        foreach (var s in socks)
            Assert.True(Vector3.Dot(VMath2.Flat(s.DownwindDirection), VMath2.Flat(wind.vtWindDir)) > 0.9f, $"{s.GameObject.Name} points {s.DownwindDirection}");

        var hud = scene.FindObjectOfType<BoatHud>()!;
        Assert.StartsWith("Boat ", hud.txtSpeed!.Text);
        Assert.StartsWith("Heading ", hud.txtHeading!.Text);
        Assert.Equal("Wind Spd: 7.8 Knots", wind.tWindSpd!.Text);

        // The panel's sliders drive the source and store the player's wind.
        wind.sWindDir!.Value = 90f;
        wind.sWindSpd!.Value = 6f;
        Assert.Equal(90f, wind.fWindDir);
        Assert.Equal(6f, game.Services.Preferences.GetFloat("WindSpd"));
    }

    [Fact]
    public void DamagedStoredWind_IsRepairedBeforeTheBoatSailsInIt()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("UseDefaultWind", 0);
        prefs.SetFloat("WindSpd", -40f);
        prefs.SetFloat("WindDir", float.NaN);
        var game = new TestGame(prefs);
        game.Services.App.Scenes.LoadScene(game.SceneList.Sails.Single().index);
        var scene = game.ActiveScene;
        scene.Tick(0.02f);
        var wind = Wind.In(scene)!;
        Assert.True(float.IsFinite(wind.fWindDir) && wind.fWindSpdCurr >= 0f && wind.fWindSpdCurr < 40f, $"{wind.fWindSpdCurr} m/s from {wind.fWindDir}°");
        Assert.True(Aloft.Platform.VMath.IsFinite(wind.vtWorldPointWind));
    }

    [Fact]
    public void ShippedScene_IsOfferedInTheMenu()
    {
        var game = new TestGame(new MemoryPreferences());
        game.Services.App.Scenes.LoadScene(1);
        var entry = game.SceneList.Sails.Single();
        Assert.NotNull(game.ActiveScene.Find("Fly " + entry.name));
    }

    [Theory]
    [InlineData("\"hull\": { \"sizeM\": [1.6, 0.5] }", "$.hull.sizeM")]
    [InlineData("\"hull\": { \"massKg\": -4 }", "$.hull.massKg")]
    [InlineData("\"parts\": [ { \"name\": \"Sail\", \"body\": \"mast\", \"acLift\": [{\"time\":0,\"value\":0},{\"time\":1,\"value\":0}], \"acDrag\": [{\"time\":0,\"value\":0},{\"time\":1,\"value\":1}] } ]", "$.parts[0].body")]
    [InlineData("\"parts\": [ { \"name\": \"Sail\", \"body\": \"boom\", \"acLift\": [{\"time\":0,\"value\":0}], \"acDrag\": [{\"time\":0,\"value\":0},{\"time\":1,\"value\":1}] } ]", "$.parts[0].acLift")]
    [InlineData("\"parts\": [ { \"name\": \"Sail\", \"body\": \"boom\", \"acLift\": [{\"time\":0,\"value\":0},{\"time\":1,\"value\":0}], \"acDrag\": [{\"time\":0,\"value\":0},{\"time\":1,\"value\":1}], \"controller\": { \"fLiftFacQ\": 1 } } ]", "$.parts[0].controller.fLiftFacQ")]
    [InlineData("\"control\": { \"fSteerMaxAngle\": \"wide\" }", "$.control.fSteerMaxAngle")]
    [InlineData("\"tiller\": { \"axis\": [0, 0, 0] }", "$.tiller.axis")]
    public void BadTemplate_IsRefusedNamingFileAndField(string section, string field)
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(Path.Combine(dir.Path, "craft"));
        var shipped = File.ReadAllText(Path.Combine(Content.ContentPaths.Root, "craft", "dinghy.json"));
        // The shipped boat with one section replaced.
        var doc = JsonDocument.Parse(shipped, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        var key = section[1..section.IndexOf('"', 1)];
        var parts = doc.RootElement.EnumerateObject().Where(p => p.Name != key).Select(p => $"\"{p.Name}\": {p.Value.GetRawText()}").Append(section);
        File.WriteAllText(Path.Combine(dir.Path, "craft", "bad.json"), "{" + string.Join(",", parts) + "}");
        var e = Assert.Throws<ContentException>(() => BoatTemplate.Load("bad", dir.Path));
        Assert.Contains("bad.json", e.Message);
        Assert.Contains(field, e.Message);
    }

    [Fact]
    public void FlyHeadless_WithABoat_SailsItAndReportsSpeedHeadingAndHeel()
    {
        using var dir = new TempFolder();
        var inputs = Path.Combine(dir.Path, "helm.json");
        File.WriteAllText(inputs, "[{\"t\": 0, \"mainSheet\": -0.4, \"steer\": 0}]");
        var report = Path.Combine(dir.Path, "sail.json");
        var err = new StringWriter();
        int code = FlyCommand.Run(CliArgs.Parse(["--headless", "--aircraft", "dinghy", "--seconds", "12", "--wind-speed", "5", "--wind-dir", "180", "--inputs", inputs, "--report", report]), new StringWriter(), err);
        Assert.True(code == 0, err.ToString());
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        Assert.Equal("training-hill", root.GetProperty("landscape").GetString());
        var samples = root.GetProperty("samples");
        Assert.Equal(121, samples.GetArrayLength());
        var last = samples[samples.GetArrayLength() - 1];
        foreach (var f in new[] { "position", "velocity", "speedKn", "headingDeg", "heelDeg", "mainSheet", "steer", "wind" })
            Assert.True(last.TryGetProperty(f, out _), f);
        Assert.True(last.GetProperty("speedKn").GetSingle() > 1f);
        Assert.True(root.GetProperty("summary").GetProperty("afloat").GetBoolean());
        // A landscape without water is refused.
        Assert.Throws<UsageException>(() => FlyCommand.Run(CliArgs.Parse(["--headless", "--aircraft", "dinghy", "--landscape", "valley"]), new StringWriter(), new StringWriter()));
        // Options of a flight are refused by name, not ignored.
        var refused = Assert.Throws<UsageException>(() => FlyCommand.Run(CliArgs.Parse(["--headless", "--aircraft", "dinghy", "--thermals", "off"]), new StringWriter(), new StringWriter()));
        Assert.Contains("--thermals", refused.Message);
        // A bad timeline is named by file and field.
        File.WriteAllText(inputs, "[{\"t\": 0, \"steer\": 3}]");
        var bad = Assert.Throws<ContentException>(() => FlyCommand.Run(CliArgs.Parse(["--headless", "--aircraft", "dinghy", "--inputs", inputs]), new StringWriter(), new StringWriter()));
        Assert.Contains("$[0].steer", bad.Message);
    }
}

internal static class VMath2
{
    public static Vector3 Flat(Vector3 v) => Aloft.Platform.VMath.Normalize(new Vector3(v.X, 0f, v.Z));
}
