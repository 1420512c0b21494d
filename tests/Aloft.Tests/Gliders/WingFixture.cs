using System.Numerics;
using Aloft.Aero;
using Aloft.Gliders;
using Aloft.Platform;
using Aloft.Platform.Meshes;
using Aloft.Platform.Physics;
using Aloft.Platform.Rendering;

namespace Aloft.Tests.Gliders;

/// <summary>
/// A bare wing for structural tests: N box cells side by side under a wing object (cell i at local
/// x = (i − c0) × width), a pilot body, two line renderers. Tune the builder with <c>configure</c>
/// before the scene loads.
/// </summary>
public sealed class WingFixture
{
    public Scene Scene { get; }
    public Paraglider Wing { get; }
    public RigidBody Pilot { get; }
    public List<GameObject> Cells { get; } = new();

    public WingFixture(int n, Action<Paraglider>? configure = null, Vector3? cellSize = null, bool load = true, Func<int, Vector3>? sizeOf = null)
    {
        Scene = new Scene("wing-test");
        var root = new GameObject(Scene, "Aircraft");
        var wingObj = new GameObject(Scene, "Wing", root.Transform);
        var size = cellSize ?? new Vector3(1f, 0.3f, 2.5f);
        int c0 = (n - 1) / 2;
        for (int i = 0; i < n; i++)
        {
            var s = sizeOf?.Invoke(i) ?? size;
            var cell = new GameObject(Scene, $"Cell{i}", wingObj.Transform);
            cell.Transform.LocalPosition = new Vector3((i - c0) * size.X, 0f, 0f);
            cell.AddComponent<MeshFilter>().SharedMesh = WingMeshes.Box($"cell{i}", s);
            cell.AddComponent<MeshRenderer>();
            cell.AddComponent<RigidBody>();
            cell.AddComponent<FluidEffector>();
            Cells.Add(cell);
        }
        var pilotObj = new GameObject(Scene, "Pilot", root.Transform);
        Pilot = pilotObj.AddComponent<RigidBody>();
        Pilot.Mass = 80f;
        var front = new GameObject(Scene, "LinesFront", root.Transform).AddComponent<LineRenderer>();
        var rear = new GameObject(Scene, "LinesRear", root.Transform).AddComponent<LineRenderer>();
        Wing = new Paraglider
        {
            attachTo = Pilot,
            harness = new GameObject(Scene, "Harness", pilotObj.Transform),
            liftCoeffFromCenterGain = new KeyframeCurve(new Keyframe(0f, 1f), new Keyframe(1f, 1f)),
            lineRendererFront = front,
            lineRendererRear = rear,
        };
        configure?.Invoke(Wing);
        wingObj.AddComponent(Wing);
        if (load) Scene.FinishLoading();
    }

    public FluidEffector Fe(int i) => Cells[i].GetComponent<FluidEffector>()!;
}
