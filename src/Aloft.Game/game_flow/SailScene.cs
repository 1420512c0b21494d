using System.Numerics;
using Aloft.World;
using Aloft.Atmosphere;
using Aloft.Craft;
using Aloft.Scenes;
using Aloft.Platform;
using Aloft.Platform.Physics;
using Aloft.Platform.Rendering;
using Aloft.Platform.UI;

namespace Aloft.GameFlow;

/// <summary>
/// The sailing scene: a landscape's water with its terrain, the single-point wind source and its
/// arrows, a boat afloat at the deepest water facing across the wind, a camera following it, its
/// display, and a panel with the wind needle, speed and bearing sliders and the way back to the menu.
/// </summary>
public static class SailScene
{
    /// <summary>The boat sailed when none is named.</summary>
    public const string DefaultBoat = "dinghy";

    /// <summary>Configured wind speed of the scene, m/s, used when the player has none stored.</summary>
    public const float DefaultWindMs = 4f;

    public static SailSceneObjects Build(Scene scene, string landscapeName, string boatName = DefaultBoat, string? contentRoot = null) =>
        Build(scene, LandscapeLoader.Load(landscapeName, contentRoot), BoatTemplate.Load(boatName, contentRoot));

    public static SailSceneObjects Build(Scene scene, Landscape landscape, BoatTemplate template)
    {
        var def = landscape.Definition;
        if (def.WaterLevelM is not float water)
            throw new ContentException(landscape.JsonPath, "$.waterLevelM", "a sailing scene needs a landscape with water");
        // Stored values out of range (a hand-edited or damaged file) fall back to their defaults before the wind reads them.
        SettingsCheck.RepairAndTell(scene.Services);
        NoticeLabel.Install(scene);
        var objects = landscape.Build(scene);
        foreach (var tile in objects.Tiles) tile.GameObject.AddComponent(new TerrainCollider { Stride = FlightScene.ColliderStride });

        var sun = new GameObject(scene, "Sun");
        sun.Transform.Forward = -landscape.SunDirection;
        sun.AddComponent(new Light { Intensity = 1.0f });
        sun.AddComponent(new RenderSettings { FogStartDistance = 900f, FogEndDistance = 7000f });

        var wind = WindSourceInstall.Install(scene, def, objects.Manager, follow: null);
        wind.fWindSpd = DefaultWindMs;
        Windsock.PlaceForLandscape(scene, def.LaunchSites.Select(s => (s.Position, s.WindDir)),
            def.LandingFields.Select(f => (f.Position, f.RadiusM)), wind);

        var (start, heading) = Mooring(landscape, wind.fWindDir);
        // Afloat at about its waterline from the first step: origin half the hull height less the draft above the water.
        var hullSize = BoatTemplate.V(template.hull.sizeM);
        var boat = BoatFactory.Build(scene, template, new Vector3(start.X, water + hullSize.Y * 0.5f - 0.03f, start.Z), heading);
        wind.goGlobalWindPoint = boat.Hull;
        // One more on the shore the place's wind comes from, ahead of a boat beating home.
        float th = wind.fWindDir * VMath.Deg2Rad;
        if (Shore(landscape, start, new Vector3(MathF.Sin(th), 0f, MathF.Cos(th)), water) is Vector3 shore)
            Windsock.Create(scene, shore, wind, "Windsock shore");

        var camObj = new GameObject(scene, "Main Camera") { Tag = Camera.MainCameraTag };
        camObj.AddComponent(new Camera { FieldOfView = 60f, NearClipPlane = 0.3f, FarClipPlane = 9000f });
        camObj.AddComponent(new BoatCamera { target = boat.Hull.Transform });

        var hud = BuildPanel(scene, boat, wind);
        return new SailSceneObjects(scene, landscape, boat, wind, camObj, hud);
    }

    /// <summary>The deepest point of the landscape (its lowest heightmap sample) and a heading across the wind from <paramref name="windBearing"/>.</summary>
    private static (Vector3 at, float headingDeg) Mooring(Landscape landscape, float windBearing)
    {
        var def = landscape.Definition;
        var best = Vector3.Zero;
        int lowest = int.MaxValue;
        for (int i = 0; i < def.Tiles.Count; i++)
        {
            var tile = def.Tiles[i];
            var map = landscape.Heightmaps[i];
            float dx = def.TileWidthM / (tile.SamplesX - 1), dz = def.TileLengthM / (tile.SamplesZ - 1);
            // Away from the tile's edges, so the boat never starts on the border of the map.
            for (int z = 4; z < tile.SamplesZ - 4; z++)
                for (int x = 4; x < tile.SamplesX - 4; x++)
                    if (map[x, z] < lowest)
                    {
                        lowest = map[x, z];
                        best = tile.Position + new Vector3(x * dx, 0f, z * dz);
                    }
        }
        return (best, (windBearing + 90f) % 360f);
    }

    /// <summary>The first dry ground from <paramref name="from"/> along <paramref name="dir"/> (5 m steps, up to 3 km), 8 m inland; null if none.</summary>
    private static Vector3? Shore(Landscape landscape, Vector3 from, Vector3 dir, float water)
    {
        var d = VMath.Normalize(new Vector3(dir.X, 0f, dir.Z));
        if (d == Vector3.Zero) return null;
        for (float r = 5f; r < 3000f; r += 5f)
        {
            var p = from + d * r;
            if (HeightAt(landscape, p.X, p.Z) is not float h) return null;
            if (h > water + 1f) return p + d * 8f;
        }
        return null;
    }

    /// <summary>The nearest heightmap sample's height at (x, z), or null off the map.</summary>
    private static float? HeightAt(Landscape landscape, float x, float z)
    {
        var def = landscape.Definition;
        for (int i = 0; i < def.Tiles.Count; i++)
        {
            var t = def.Tiles[i];
            float u = (x - t.Position.X) / def.TileWidthM, v = (z - t.Position.Z) / def.TileLengthM;
            if (u < 0f || u > 1f || v < 0f || v > 1f) continue;
            int ix = (int)MathF.Round(u * (t.SamplesX - 1)), iz = (int)MathF.Round(v * (t.SamplesZ - 1));
            return t.Position.Y + landscape.Heightmaps[i][ix, iz] / (float)Platform.Terrain.Heightmap.MaxSample * def.HeightScaleM;
        }
        return null;
    }

    private static BoatHud BuildPanel(Scene scene, Boat boat, Wind wind)
    {
        var canvas = UiKit.Canvas(scene, "Sail display");
        var root = canvas.Transform;
        var panel = UiKit.Add(scene, "Boat panel", root, new Vector2(16, 16), new Vector2(250, 150), new Panel { Color = new Color(0.05f, 0.08f, 0.12f, 0.6f) }, new Vector2(0f, 0f));
        var p = panel.Transform;
        var hud = new GameObject(scene, "Boat display").AddComponent(new BoatHud
        {
            hull = boat.HullBody,
            control = boat.Control,
            txtSpeed = UiKit.Label(scene, p, "Boat 0.0 kn", new Vector2(12, 8), new Vector2(230, 36), 30),
            txtHeading = UiKit.Label(scene, p, "Heading 000°", new Vector2(12, 50), new Vector2(230, 28), 22),
            txtHeel = UiKit.Label(scene, p, "Heel 0°", new Vector2(12, 82), new Vector2(230, 28), 22),
            txtSheet = UiKit.Label(scene, p, "Sheet 0%", new Vector2(12, 112), new Vector2(230, 28), 22),
        });

        var air = UiKit.Add(scene, "Wind panel", root, new Vector2(-16, 16), new Vector2(290, 190), new Panel { Color = new Color(0.05f, 0.08f, 0.12f, 0.6f) }, new Vector2(1f, 0f));
        var a = air.Transform;
        wind.tWindSpd = UiKit.Label(scene, a, Wind.SpeedText(wind.fWindSpdCurr), new Vector2(12, 8), new Vector2(270, 26), 18);
        wind.sWindSpd = UiKit.Add(scene, "WindSpeed", a, new Vector2(12, 38), new Vector2(170, 24), new Slider { MinValue = 0f, MaxValue = 12f });
        UiKit.Label(scene, a, "Wind from", new Vector2(12, 72), new Vector2(170, 24), 18);
        wind.sWindDir = UiKit.Add(scene, "WindDirection", a, new Vector2(12, 100), new Vector2(170, 24), new Slider { MinValue = 0f, MaxValue = 360f, WholeNumbers = true });
        var box = UiKit.Add(scene, "NeedleBox", a, new Vector2(196, 36), new Vector2(80, 80), new Panel { Color = new Color(1, 1, 1, 0.12f) });
        // Up is north (+z); turned by minus the bearing, the needle points to where the wind comes from.
        wind.goNeedle = UiKit.Add(scene, "WindNeedle", box.Transform, new Vector2(0, 6), new Vector2(56, 56),
            new UiImage { Picture = CameraHud.HudPictures.Arrow, Color = new Color(0.4f, 0.8f, 1f) }, new Vector2(0.5f, 0.5f));
        wind.sWindSpd.ValueChanged += wind.ChangeSpd;
        wind.sWindDir.ValueChanged += wind.ChangeDir;
        UiKit.Button(scene, a, "Menu", new Vector2(12, 140), new Vector2(120, 38), () => BackToMenu(scene));
        UiKit.Label(scene, root, "Sheet R/F   Steer J/L or the brakes   Crew I/K, U/O   Esc menu", new Vector2(0, -14), new Vector2(900, 26), 18, TextAlign.Center)
            .Place(new Vector2(0.5f, 1f), new Vector2(0, -14), new Vector2(900, 26));
        new GameObject(scene, "Menu key").AddComponent<SailMenuKey>();
        return hud;
    }

    internal static void BackToMenu(Scene scene)
    {
        var scenes = scene.Services.App.Scenes;
        if (scenes.Has(InGameManager.MenuSceneIndex)) scenes.LoadSceneAsync(InGameManager.MenuSceneIndex);
    }
}
