using System.Numerics;
using Aloft.Aero;
using Aloft.Cli;
using Aloft.Platform;
using Aloft.Tests.Storage;

namespace Aloft.Tests.Aero;

/// <summary>The curve and cell test tools and the aero-lab verb that pictures them.</summary>
public class AeroLabTests
{
    [Fact]
    public void CurveTest_BuildsItsFourKeysFromTheStallAngles()
    {
        var scene = new Scene("curves");
        var ct = new GameObject(scene, "c").AddComponent(new curveTest { stallAngle = 15f, stallAngleNeg = 10f, liftCoeffNeg = 0.8f });
        scene.FinishLoading();
        var keys = ct.curve!.Keys.ToArray();
        Assert.Equal(new[] { -1f, -1f / 9f, 1f / 6f, 1f }, keys.Select(k => k.time).ToArray());
        Assert.Equal(new[] { 0f, -0.8f, 1f, 0f }, keys.Select(k => k.value).ToArray());
        Assert.All(keys, k => Assert.Equal((0f, 0f), (k.inTangent, k.outTangent)));
        Assert.Equal(0.5f, ct.curve1!.Evaluate(0.5f), 5);
        // Changed and rebuilt, as the editor rebuilds it when enabled.
        ct.stallAngle = 30f;
        ct.Build();
        Assert.Equal(1f, ct.curve!.Evaluate(30f / 90f), 5);
    }

    [Fact]
    public void CellTest_LiftIsPerpendicularToTheFlow_AndZeroWithoutIt()
    {
        var lab = AeroLabCommand.Build(15f, 10f, 0.8f, 5f);
        var cell = lab.Cell;
        // 15° nose up in a flow along +z: the stall peak, lift V²·1 perpendicular to the flow, upward.
        cell.Transform.Rotation = Euler.ToQuaternion(-15f, 0f, 0f);
        lab.Scene.Tick(0.02f);
        Assert.Equal(15f, cell.AttackDeg, 2);
        Assert.Equal(100f, cell.LiftVector.Length(), 1);
        Assert.Equal(0f, Vector3.Dot(cell.LiftVector, cell.airVel), 2);
        Assert.True(cell.LiftVector.Y > 99f);
        // The point moves toward the motion along the chord, three quarters of the half-chord at coefficient 1.
        float halfChord = cell.GetComponent<Aloft.Platform.Meshes.MeshFilter>()!.SharedMesh!.Bounds.Extents.Z;
        Assert.Equal(0.75f * halfChord, Vector3.Dot(cell.LiftPoint - cell.Transform.Position, cell.Transform.Forward), 3);

        cell.airVel = Vector3.Zero;
        lab.Scene.Tick(0.02f);
        Assert.Equal(Vector3.Zero, cell.LiftVector);
    }

    [Fact]
    public void AeroLab_WritesBothPictures_FromTheSweptCell()
    {
        using var dir = new TempFolder();
        var stdout = new StringWriter();
        Assert.Equal(0, AeroLabCommand.Run(CliArgs.Parse(["--out", dir.Path, "--stall", "12"]), stdout, new StringWriter()));
        var curve = File.ReadAllText(Path.Combine(dir.Path, "lift-curve.svg"));
        var cell = File.ReadAllText(Path.Combine(dir.Path, "cell-lift.svg"));
        Assert.Equal(3, curve.Split("<polyline").Length - 1);
        Assert.Equal(2, cell.Split("<polyline").Length - 1);
        Assert.Contains("12°", curve);

        // The sweep peaks at the stall angle and reverses below zero attack.
        var sweep = AeroLabCommand.Sweep(AeroLabCommand.Build(12f, 10f, 0.8f, 5f));
        var peak = sweep.MaxBy(p => p.coefficient);
        Assert.InRange(peak.attack, 10f, 14f);
        Assert.True(sweep.First(p => MathF.Abs(p.attack + 20f) < 1.5f).coefficient < 0f);
        Assert.Throws<UsageException>(() => AeroLabCommand.Run(CliArgs.Parse(["--stall", "95"]), new StringWriter(), new StringWriter()));
    }
}
