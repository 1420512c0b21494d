using System.Numerics;
using Aloft.Cli;

namespace Aloft.Tests.Craft;

/// <summary>A sail is a pure function of its inputs, like a flight.</summary>
public class SailDeterminismTests
{
    [Fact]
    public void SameHelm_SameSail_BitForBit()
    {
        var helm = new List<BoatInputKey>
        {
            new() { t = 0f, mainSheet = 1f, steer = 0.3f },
            new() { t = 6f, mainSheet = -0.4f, steer = -0.5f, comS = -1f },
            new() { t = 12f, mainSheet = 0.5f, steer = 0f, comF = 0.5f },
        };
        Vector3[] Run()
        {
            var s = new SailSession("training-hill", windSpeedMs: 6f, windDirDeg: 200f, inputs: helm.Select(k => new BoatInputKey { t = k.t, mainSheet = k.mainSheet, steer = k.steer, comF = k.comF, comS = k.comS }).ToList());
            s.RunUntil(18f);
            return new[] { s.Boat.Hull.Transform.Position, s.Boat.HullBody.Velocity, s.Boat.Boom.Transform.Position, s.Boat.Tiller.AngularVelocity };
        }
        var a = Run();
        var b = Run();
        Assert.Equal(a, b);
        Assert.True(a[1].Length() > 0.3f, "the boat did not sail");
    }
}
