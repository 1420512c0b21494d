using System.Numerics;
using Aloft.Atmosphere;
using Aloft.Cli;
using Aloft.Platform;
using Aloft.Platform.Audio;
using Aloft.Platform.Physics;
using Aloft.World;

namespace Aloft.Tests.Atmosphere;

/// <summary>Each flight has its own base wind: flights built side by side in one process do not share it.</summary>
public class FlightWindIsolationTests
{
    private static (Scene scene, Wind2 wind, RigidBody body, WindSound sound) Flight(Vector3 dir, float speed)
    {
        var scene = new Scene("flight " + speed);
        var wind = AtmoScenes.AddWind(scene, dir, speed);
        var glider = new GameObject(scene, "Glider");
        glider.Transform.Position = new Vector3(0, 500, 0);
        var body = glider.AddComponent<RigidBody>();
        body.UseGravity = false;
        var sound = glider.AddComponent(new WindSound { sfx_Wind = new[] { new AudioClip("w", new float[64]) } });
        scene.FinishLoading();
        wind.SetThermals(false);
        return (scene, wind, body, sound);
    }

    [Fact]
    public void TwoFlightsInterleaved_EachHearsAndReportsItsOwnWind()
    {
        var a = Flight(new Vector3(0, 0, -1), 8f);
        var b = Flight(new Vector3(1, 0, 0), 3f);
        // Both gliders still over the ground: the airspeed is the wind they stand in.
        for (int i = 0; i < 5; i++)
        {
            a.scene.Tick(0.02f);
            b.scene.Tick(0.02f);
        }
        Assert.Equal(new Vector3(0, 0, -8), a.wind.globalWind);
        Assert.Equal(new Vector3(3, 0, 0), b.wind.globalWind);
        Assert.Equal(a.wind.globalWind, Wind2.BaseWindOf(a.scene));
        Assert.Equal(b.wind.globalWind, Wind2.BaseWindOf(b.scene));
        Assert.Equal(MathF.Pow(8f / 50f, 2) * 0.9f, a.sound.audioSource[0].Volume, 5);
        Assert.Equal(MathF.Pow(3f / 50f, 2) * 0.9f, b.sound.audioSource[0].Volume, 5);

        // A third flight started later changes neither.
        var c = Flight(new Vector3(0, 0, 1), 12f);
        c.scene.Tick(0.02f);
        a.scene.Tick(0.02f);
        Assert.Equal(new Vector3(0, 0, -8), a.wind.globalWind);
        Assert.Equal(MathF.Pow(8f / 50f, 2) * 0.9f, a.sound.audioSource[0].Volume, 5);
        Assert.Equal(Vector3.Zero, Wind2.BaseWindOf(new Scene("no wind field")));
    }

    [Fact]
    public void TwoHeadlessFlights_KeepTheirOwnBaseWind()
    {
        var calm = new FlightSession(new FlightSetup { Landscape = "ridge", WindGiven = true, WindSpeedMs = 0f, WindDirDeg = 0f, Thermals = false });
        var windy = new FlightSession(new FlightSetup { Landscape = "ridge", WindGiven = true, WindSpeedMs = 6f, WindDirDeg = 90f, Thermals = false });
        for (int i = 0; i < 10; i++)
        {
            calm.Frame();
            windy.Frame();
        }
        Assert.Equal(Vector3.Zero, calm.Wind!.globalWind);
        Assert.True(Vector3.Distance(new Vector3(-6, 0, 0), windy.Wind!.globalWind) < 1e-4f, $"{windy.Wind.globalWind}");
    }
}
