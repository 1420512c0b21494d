using System.Numerics;
using Aloft.Atmosphere;
using Aloft.Platform.Meshes;
using Aloft.Platform.Rendering;

namespace Aloft.Tests.Atmosphere;

/// <summary>Clouds mark the thermals of the shipped flight scene: over each one, sized by it, building and dissolving with it.</summary>
public class CumulusTests
{
    private static void Run(TestGame game, float seconds)
    {
        for (int i = 0; i < (int)(seconds * 50f); i++)
        {
            game.Services.Input.BeginFrame();
            game.Services.App.Scenes.Update();
            game.ActiveScene.Tick(0.02f);
        }
    }

    [Fact]
    public void ShippedFlightScene_HasACloudOverEveryActiveThermal_SizedByItsStrength_WithShadows()
    {
        var (game, flight) = TestGame.StartFlight();
        Run(game, 1f);
        var clouds = flight.Scene.FindObjectOfType<CumulusField>()!;
        Assert.NotNull(clouds);
        var field = flight.Wind.ThermalField;
        var thermals = flight.Wind.Thermals;
        var sizes = new List<(float Strength, float Radius)>();
        for (int i = 0; i < thermals.Length; i++)
        {
            var (at, radius, height) = clouds.CloudOver(i);
            if (!thermals[i].active) { Assert.True(radius < 1f, $"slot {i}: a cloud over no thermal"); continue; }
            // Over the top of the column (displaced downwind), flat base at the cloud base, there from the start.
            Assert.Equal(thermals[i].endPoint.X, at.X, 0.01f);
            Assert.Equal(thermals[i].endPoint.Z, at.Z, 0.01f);
            Assert.Equal(field.cloudBase, at.Y, 0.01f);
            Assert.InRange(radius, clouds.radiusRange.X * 0.95f, clouds.radiusRange.Y * 1.01f);
            Assert.True(height > 100f);
            sizes.Add((thermals[i].strength, radius));
        }
        Assert.True(sizes.Count >= 6, $"only {sizes.Count} active thermals");
        // Stronger thermals carry bigger clouds.
        var ordered = sizes.OrderBy(s => s.Strength).ToList();
        for (int i = 1; i < ordered.Count; i++) Assert.True(ordered[i].Radius >= ordered[i - 1].Radius - 0.01f);
        Assert.True(ordered[^1].Radius > ordered[0].Radius * 1.2f);
        // Drawn: the cloud objects have meshes and visible renderers; their shadows are handed to the terrain.
        int shown = clouds.GameObject.Transform.Children.Count(c => c.GameObject.GetComponent<MeshRenderer>() is { Enabled: true });
        Assert.True(shown >= sizes.Count + clouds.ScatteredCount);
        var shadows = clouds.GetComponent<CloudShadows>()!;
        Assert.InRange(shadows.Count, Math.Min(12, sizes.Count), 12);
        Assert.True(clouds.ScatteredCount > 0);
    }

    [Fact]
    public void AReplacedThermal_LeavesItsCloudToDissolve_WhileTheNewOneBuilds()
    {
        var (game, flight) = TestGame.StartFlight();
        Run(game, 0.5f);
        var clouds = flight.Scene.FindObjectOfType<CumulusField>()!;
        var thermals = flight.Wind.Thermals.ToArray();
        int slot = Array.FindIndex(thermals, t => t.active);
        var (oldAt, oldRadius, _) = clouds.CloudOver(slot);

        flight.Wind.ThermalField.SetThermal(slot);
        Run(game, 0.1f);
        var (fadingAt, fadingRadius, _) = clouds.FadingCloud(slot);
        Assert.Equal(oldAt, fadingAt);
        Assert.InRange(fadingRadius, oldRadius * 0.9f, oldRadius);
        Assert.True(clouds.CloudOver(slot).Radius < oldRadius * 0.1f, "the new cloud appeared at full size at once");

        Run(game, 90f);
        Assert.True(clouds.FadingCloud(slot).Radius < oldRadius * 0.2f, "the old cloud has not dissolved");
        if (flight.Wind.Thermals[slot].active) Assert.True(clouds.CloudOver(slot).Radius > clouds.radiusRange.X * 0.6f, "the new cloud has not built up");
    }
}
