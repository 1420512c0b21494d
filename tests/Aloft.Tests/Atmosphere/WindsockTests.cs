using System.Numerics;
using Aloft.Atmosphere;
using Aloft.Platform;
using Aloft.Platform.Meshes;
using Aloft.World;

namespace Aloft.Tests.Atmosphere;

/// <summary>Windsocks read their wind source and show it: swing downwind, fill with strength, stand in the shipped flight scene.</summary>
public class WindsockTests
{
    private sealed class SteadyWind : IWindSource
    {
        public Vector3 Wind;
        public Vector3 LastAsked;
        public Vector3 WindAt(Vector3 worldPos) { LastAsked = worldPos; return Wind; }
    }

    private static (Scene scene, Windsock sock, SteadyWind air) SockIn(Vector3 wind)
    {
        var scene = new Scene("windsock");
        var air = new SteadyWind { Wind = wind };
        var sock = Windsock.Create(scene, new Vector3(10f, 0f, 20f), air);
        scene.FinishLoading();
        return (scene, sock, air);
    }

    private static void Run(Scene scene, float seconds)
    {
        for (int i = 0; i < (int)(seconds * 50f); i++) scene.Tick(0.02f);
    }

    private static Vector3 Tail(Windsock sock)
    {
        // The last stripe's far end: its mesh runs 0 … length/5 along its own z.
        var last = sock.Transform.Find("Stripe 5")!;
        return last.TransformPoint(new Vector3(0f, 0f, WindsockParts.Length / Windsock.Stripes));
    }

    [Theory]
    // speed m/s, stripes full, throat droop below level (deg) min … max, tail below the swivel (m) min … max
    [InlineData(0f, 0, 70f, 90f, 2.6f, 3.3f)]     // calm: hangs from the swivel
    [InlineData(3.08f, 2, 0f, 12f, 0.7f, 2.2f)]   // 6 knots: two stripes out, the tail hangs
    [InlineData(7.7f, 5, 0f, 1f, 0f, 0.15f)]      // 15 knots: the whole sock level
    [InlineData(14f, 5, 0f, 1f, 0f, 0.15f)]       // a gale holds it level, no more
    public void FillsStripeByStripeAndHangsInACalm(float speed, int full, float droopMin, float droopMax, float tailMin, float tailMax)
    {
        var (scene, sock, air) = SockIn(new Vector3(speed, 0f, 0f));
        Run(scene, 1f);
        int filled = Enumerable.Range(0, Windsock.Stripes).Count(i => sock.StripeFill(i) > 0.99f);
        Assert.Equal(full, filled);
        float droop = MathF.Asin(-sock.SockDirection.Y) * 180f / MathF.PI;
        Assert.InRange(droop, droopMin, droopMax);
        float below = sock.Swivel.Y - Tail(sock).Y;
        Assert.InRange(below, tailMin, tailMax);
        // Sampled where it hangs: the top of the pole.
        Assert.Equal(new Vector3(10f, sock.poleHeight, 20f), air.LastAsked);
        if (speed > 0f) Assert.True(Vector3.Dot(sock.DownwindDirection, Vector3.UnitX) > 0.999f);
    }

    [Fact]
    public void SwingsToANewWindWithALagAndKeepsItsBearingInACalm()
    {
        var (scene, sock, air) = SockIn(new Vector3(6f, 0f, 0f));
        Run(scene, 1f);
        Assert.True(Vector3.Dot(sock.DownwindDirection, Vector3.UnitX) > 0.999f);

        // The wind backs to blow toward +z: the sock follows over a second or two, not at once.
        air.Wind = new Vector3(0f, 0f, 6f);
        Run(scene, 0.2f);
        float early = MathF.Atan2(sock.DownwindDirection.X, sock.DownwindDirection.Z) * 180f / MathF.PI;
        Assert.InRange(early, 60f, 89f);
        Run(scene, 6f);
        Assert.True(Vector3.Dot(sock.DownwindDirection, Vector3.UnitZ) > 0.995f, $"{sock.DownwindDirection}");
        // Its tail lies downwind of the pole.
        Assert.True(Tail(sock).Z - sock.Swivel.Z > 2f);

        // The wind dies: the sock goes limp but does not spin to some other bearing.
        air.Wind = Vector3.Zero;
        Run(scene, 8f);
        Assert.True(sock.Strength < 0.02f);
        Assert.True(Vector3.Dot(sock.DownwindDirection, Vector3.UnitZ) > 0.995f);
        Assert.True(sock.SockDirection.Y < -0.95f);
    }

    [Fact]
    public void FindsTheScenesWindSourceAndStandsOnTheGround()
    {
        var scene = new Scene("ground");
        var air = new GameObject(scene, "Air").AddComponent(new WindComponent { Wind = new Vector3(0f, 0f, -5f) });
        var sock = Windsock.Create(scene, new Vector3(0f, 50f, 0f));
        scene.FinishLoading();
        Run(scene, 2f);
        Assert.Same(air, sock.source);
        Assert.True(Vector3.Dot(sock.DownwindDirection, -Vector3.UnitZ) > 0.999f);
        // No terrain here: the foot stays where it was put.
        Assert.Equal(50f, sock.Transform.Position.Y);
        Assert.Equal(1 + Windsock.Stripes, sock.Transform.ChildCount);
    }

    private sealed class WindComponent : Component, IWindSource
    {
        public Vector3 Wind;
        public Vector3 WindAt(Vector3 worldPos) => Wind;
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void ShippedFlightScene_HasWindsocksAtEveryLaunchAndLandingField_PointingDownwind(int buildIndex)
    {
        var (game, flight) = TestGame.StartFlight(buildIndex: buildIndex);
        var scene = flight.Scene;
        for (int i = 0; i < 100; i++)
        {
            game.Services.Input.BeginFrame();
            game.Services.App.Scenes.Update();
            scene.Tick(0.02f);
        }
        var socks = scene.FindObjectsOfType<Windsock>();
        var def = flight.Landscape.Definition;
        var terrain = scene.FindObjectOfType<TerrainManager>()!;
        Assert.Equal(def.LaunchSites.Count + def.LandingFields.Count, socks.Count);
        Assert.NotEmpty(def.LaunchSites);
        if (buildIndex == 2) Assert.NotEmpty(def.LandingFields);
        foreach (var site in def.LaunchSites)
        {
            var sock = socks.MinBy(s => Horizontal(s.Transform.Position - site.Position).Length())!;
            Assert.InRange(Horizontal(sock.Transform.Position - site.Position).Length(), 5f, 40f);
            // On the launch's own ground, not down a cliff beside it.
            Assert.InRange(sock.Transform.Position.Y - terrain.SampleHeight(site.Position), -12f, 12f);
            AssertReadsItsWind(sock, flight.Wind, terrain);
            // The flight flies in its launch's wind, which comes from the site's bearing: that sock's tail
            // lies the other way. (The other launches' socks show the same flight's wind, bent by their ground.)
            if (site != def.LaunchSites[flight.Manager.CurrentSpawnIndex]) continue;
            float b = site.WindDir * MathF.PI / 180f;
            var fromWind = new Vector3(MathF.Sin(b), 0f, MathF.Cos(b));
            Assert.True(Vector3.Dot(sock.DownwindDirection, -fromWind) > 0.7f, $"{site.SiteName}: sock {sock.DownwindDirection}, wind from {site.WindDir}°");
        }
        foreach (var field in def.LandingFields)
        {
            var sock = socks.MinBy(s => Horizontal(s.Transform.Position - field.Position).Length())!;
            Assert.InRange(Horizontal(sock.Transform.Position - field.Position).Length(), 0f, field.RadiusM + 20f);
            AssertReadsItsWind(sock, flight.Wind, terrain);
        }
    }

    private static void AssertReadsItsWind(Windsock sock, Wind2 wind, TerrainManager terrain)
    {
        Assert.Same(wind, sock.source);
        var foot = sock.Transform.Position;
        Assert.Equal(terrain.SampleHeight(foot), foot.Y, 0.01f);
        var w = Horizontal(wind.WindAt(sock.Swivel));
        Assert.True(w.Length() > 0.5f, $"{sock.GameObject.Name}: no wind at the swivel ({w})");
        Assert.True(Vector3.Dot(sock.DownwindDirection, Vector3.Normalize(w)) > 0.98f, $"{sock.GameObject.Name}: sock {sock.DownwindDirection}, wind {w}");
        // Filled as far as the wind there goes (a launch in a lee gets a limper sock).
        float expected = Math.Clamp(wind.WindAt(sock.Swivel).Length() / sock.fullWindMs, 0f, 1f);
        Assert.True(MathF.Abs(sock.Strength - expected) < 0.05f, $"{sock.GameObject.Name}: strength {sock.Strength:0.00}, wind says {expected:0.00}");
        // Drawn: every stripe has its mesh and material.
        foreach (var r in sock.GameObject.Transform.Children)
            Assert.NotNull(r.GameObject.GetComponent<MeshRenderer>()?.Material);
    }

    private static Vector3 Horizontal(Vector3 v) => new(v.X, 0f, v.Z);
}
