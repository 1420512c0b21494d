using System.Numerics;
using Aloft.Aero;
using Aloft.Platform;
using Aloft.Platform.Meshes;
using Aloft.Platform.Physics;
using BenchmarkDotNet.Attributes;

namespace Aloft.Bench.Aero;

/// <summary>
/// Cost of one force-element step: a wing cell with all three axis evaluations, the sliding point of
/// application and buoyancy, on a body under a parent (as cells sit under the glider root), flying at
/// 10 m/s with a little sideslip. The y-only case is the pilot-body style element.
/// </summary>
[MemoryDiagnoser]
public class FluidEffectorBench
{
    private FluidEffector _cell = null!;
    private FluidEffector _yOnly = null!;

    [GlobalSetup]
    public void SetUp()
    {
        var scene = new Scene("bench");
        var root = new GameObject(scene, "glider");
        root.Transform.Position = new Vector3(10, 500, -30);
        root.Transform.Rotation = Euler.ToQuaternion(3, 40, 1);
        _cell = MakeElement(scene, root, "cell", new AxisSwitches(true, true, true), 0.01f);
        _yOnly = MakeElement(scene, root, "pilot", new AxisSwitches(false, true, false), 0f);
        scene.FinishLoading();
    }

    private static FluidEffector MakeElement(Scene scene, GameObject root, string name, AxisSwitches axes, float buoyantMass)
    {
        var go = new GameObject(scene, name, root.Transform);
        go.Transform.LocalPosition = new Vector3(1.2f, 6f, 0.1f);
        go.Transform.LocalRotation = Euler.ToQuaternion(-4, 0, 12);
        var mesh = new Mesh("cell");
        mesh.SetGeometry(
            new[] { new Vector3(-0.5f, -0.1f, -1), new Vector3(0.5f, -0.1f, -1), new Vector3(0.5f, 0.1f, 1), new Vector3(-0.5f, 0.1f, 1) },
            new[] { 0, 1, 2, 0, 2, 3, 0, 2, 1, 0, 3, 2 });
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var rb = go.AddComponent<RigidBody>();
        rb.Velocity = new Vector3(0.8f, -1.1f, 10f);
        var fe = go.AddComponent<FluidEffector>();
        fe.calcForceOnAxis = axes;
        fe.aspectRatio = 3.5f;
        fe.lift = new ForceFac(0.1f, 1f, 0f);
        fe.drag = new ForceFac(0.5f, 0.1f, 0.3f);
        fe.constBouyantMass = buoyantMass;
        fe.wind = new Vector3(1, 0.3f, -2);
        return fe;
    }

    [Benchmark(Baseline = true)]
    public void CellStepAllAxes() => _cell.Step();

    [Benchmark]
    public void StepYOnly() => _yOnly.Step();
}
