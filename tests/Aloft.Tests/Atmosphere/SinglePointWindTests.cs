using System.Numerics;
using Aloft.Atmosphere;
using Aloft.GameFlow;
using Aloft.Settings;
using Aloft.Platform;
using Aloft.Platform.Meshes;
using Aloft.Platform.Rendering;
using Aloft.Platform.Storage;
using Aloft.Platform.UI;

namespace Aloft.Tests.Atmosphere;

public class SinglePointWindTests
{
    private static Wind Source(Scene scene, float bearing, float speed, Func<float, float, float>? ground = null, float? water = null)
    {
        var terrain = ground != null ? AtmoScenes.AddTerrain(scene, ground, new Vector2(-1000, -1000)) : null;
        return new GameObject(scene, "Wind").AddComponent(new Wind { terrain = terrain, fWindDir = bearing, fWindSpd = speed, waterLevel = water });
    }

    [Theory]
    [InlineData(90f, -1f, 0f)]   // from the east, toward −x
    [InlineData(0f, 0f, -1f)]    // from +z, toward −z: the wind field's convention
    [InlineData(180f, 0f, 1f)]
    public void Bearing_IsWhereTheWindComesFrom_AsInTheWindField(float bearing, float x, float z)
    {
        var scene = new Scene("wind");
        var w = Source(scene, bearing, 5f);
        scene.FinishLoading();
        Assert.Equal(x, w.vtWindDir.X, 5);
        Assert.Equal(z, w.vtWindDir.Z, 5);
        // The wind field turns the same bearing into the same air motion.
        Assert.True(Vector3.Distance(InGameManager.AngleToDirVector(bearing), w.vtWindDir) < 1e-5f);
    }

    [Fact]
    public void LevelGround_GivesTheSpeedAlongTheDirection_AndZeroOnTheGroundItself()
    {
        var scene = new Scene("wind");
        var w = Source(scene, 90f, 5f, (_, _) => 100f);
        scene.FinishLoading();
        var v = w.GetWind(new Vector3(10, 130, 20), 130f);
        Assert.True(Vector3.Distance(new Vector3(-5, 0, 0), v) < 1e-3f, v.ToString());
        // On the ground (as sampled), or below it: no wind, never a reversed one.
        float ground = w.Ground(new Vector3(10, 0, 20));
        Assert.Equal(Vector3.Zero, w.GetWind(new Vector3(10, ground, 20), ground));
        Assert.Equal(Vector3.Zero, w.GetWind(new Vector3(10, ground - 1f, 20), ground - 1f));
    }

    [Fact]
    public void WindwardSlope_BendsTheWindUpIt_AndTheWaterIsTheGroundOverALake()
    {
        // Ground rising toward −x by 0.2 m per m; the wind blows toward −x, so up the slope.
        var scene = new Scene("wind");
        var w = Source(scene, 90f, 8f, (x, _) => 500f - 0.2f * x, water: 450f);
        scene.FinishLoading();
        var up = w.GetWind(new Vector3(0, 520, 0), 520f);
        Assert.Equal(8f, up.Length(), 3);
        Assert.Equal(MathF.Atan(0.2f), MathF.Asin(up.Y / 8f), 2);
        // Over the water at 450 m (the ground dips under it beyond x = 250): level, not along the lake bed.
        var overLake = w.GetWind(new Vector3(400, 460, 0), 460f);
        Assert.True(MathF.Abs(overLake.Y) < 1e-3f && overLake.X < -7.99f, overLake.ToString());
    }

    [Fact]
    public void BelowTheThreshold_TheWindIsExactlyZero()
    {
        var scene = new Scene("wind");
        var w = Source(scene, 45f, 0.0005f);
        scene.FinishLoading();
        Assert.Equal(Vector3.Zero, w.GetWind(new Vector3(0, 50, 0), 50f));
    }

    [Fact]
    public void ChangeDirAndSpd_KeepNeedleSlidersAndLabelInStep_AndStoreTheSetting()
    {
        var prefs = new MemoryPreferences();
        var scene = new Scene("wind") { Services = new AppServices(prefs) };
        var w = Source(scene, 0f, 3f);
        w.goNeedle = new GameObject(scene, "Needle").AddComponent<Panel>();
        w.sWindSpd = new GameObject(scene, "Spd").AddComponent(new Slider { MaxValue = 20f });
        w.sWindDir = new GameObject(scene, "Dir").AddComponent(new Slider { MaxValue = 360f });
        w.tWindSpd = new GameObject(scene, "Label").AddComponent<Label>();
        scene.FinishLoading();
        Assert.False(prefs.HasKey(SettingsKeys.pk_WindSpd)); // the default wind is not written as the player's own

        w.ChangeDir(250f);
        w.ChangeSpd(10f);
        Assert.Equal(110f, (w.goNeedle.Rotation + 360f) % 360f, 3); // turned by −250°
        Assert.Equal(250f, w.sWindDir.Value);
        Assert.Equal(10f, w.sWindSpd.Value);
        Assert.Equal("Wind Spd: 19.4 Knots", w.tWindSpd.Text);
        Assert.Equal(250f, prefs.GetFloat(SettingsKeys.pk_WindDir));
        Assert.Equal(10f, prefs.GetFloat(SettingsKeys.pk_WindSpd));

        // A new scene with the player's own wind stored takes it.
        prefs.SetInt(SettingsKeys.pk_UseDefaultWind, 0);
        var next = new Scene("wind again") { Services = new AppServices(prefs) };
        var w2 = Source(next, 0f, 3f);
        next.FinishLoading();
        Assert.Equal(250f, w2.fWindDir);
        Assert.Equal(10f, w2.fWindSpdCurr);
    }

    [Fact]
    public void InAFlightScene_TheSourceFollowsTheWindField()
    {
        var scene = new Scene("wind");
        var field = AtmoScenes.AddWind(scene, InGameManager.AngleToDirVector(200f), 6f);
        var w = new GameObject(scene, "Wind point").AddComponent(new Wind { follow = field, fWindDir = 0f, fWindSpd = 1f });
        scene.FinishLoading();
        Assert.Equal(200f, w.fWindDir, 3);
        Assert.Equal(6f, w.fWindSpdCurr);
        field.SetWindDir(InGameManager.AngleToDirVector(30f));
        field.SetWindSpd(2f);
        scene.Tick(0.02f);
        Assert.Equal(30f, w.fWindDir, 3);
        Assert.Equal(2f, w.fWindSpdCurr);
    }

    [Fact]
    public void WindArrow_PointsIntoTheWind_StretchesWithSpeed_AndIsBlueInLevelAir()
    {
        var scene = new Scene("wind");
        Source(scene, 90f, 5f);
        var arrow = new GameObject(scene, "Arrow");
        arrow.Transform.Position = new Vector3(0, 20, 0);
        arrow.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Box(Vector3.One);
        arrow.AddComponent(new MeshRenderer { Material = new Material("arrow", Color.White) });
        var m = arrow.AddComponent<WindMarkers>();
        scene.FinishLoading();
        scene.Tick(0.02f);
        Assert.Equal(1.3f, arrow.Transform.LocalScale.Z, 4);
        // Into the wind: it comes from the east (+x).
        Assert.True(arrow.Transform.Forward.X > 0.999f, arrow.Transform.Forward.ToString());
        var c = m.mat!.Color;
        Assert.Equal((0f, 0f, 1f, 0.6f), (c.R, c.G, c.B, c.A));
    }

    [Fact]
    public void WindArrow_OnARisingSlope_TurnsRed()
    {
        var scene = new Scene("wind");
        Source(scene, 90f, 5f, (x, _) => 500f - 0.3f * x);
        var arrow = new GameObject(scene, "Arrow");
        arrow.Transform.Position = new Vector3(0, 520, 0);
        arrow.AddComponent(new MeshRenderer { Material = new Material("arrow", Color.White) });
        var m = arrow.AddComponent<WindMarkers>();
        scene.FinishLoading();
        scene.Tick(0.02f);
        Assert.True(m.mat!.Color.R > 0.2f && m.mat.Color.G == 0f, m.mat.Color.ToString());
    }
}
