using System.Globalization;
using System.Numerics;
using Aloft.Aero;
using Aloft.GameFlow;
using Aloft.Gliders;
using Aloft.Platform;
using Aloft.Platform.Meshes;
using Aloft.Platform.Rendering;
using Aloft.Platform.UI;

namespace Aloft.Cli;

/// <summary>
/// The aerodynamics lab as a scene to watch: the test cell pitching through its attacks in a 10 m/s
/// flow with its lift drawn as a green ray from the shifted point of application, the lift curve from
/// the stall angles drawn beside it with a marker riding it at the cell's attack, and a readout.
/// </summary>
public static class AeroLabScene
{
    public static Scene Build(float stall = 15f, float stallNeg = 10f, float liftNeg = 0.8f)
    {
        var scene = new Scene("aero lab");
        var cam = new GameObject(scene, "Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent(new Camera { FieldOfView = 50f, NearClipPlane = 0.1f, FarClipPlane = 200f, BackgroundColor = new Color(0.16f, 0.18f, 0.22f) });
        cam.Transform.Position = new Vector3(11f, 2.2f, 0.5f);
        cam.Transform.LookAt(new Vector3(0f, 1.6f, 0.5f));
        var sun = new GameObject(scene, "Sun");
        sun.Transform.Forward = VMath.Normalize(new Vector3(-0.5f, -0.8f, 0.3f));
        sun.AddComponent(new Light { Intensity = 1f });
        sun.AddComponent(new RenderSettings());

        var ct = new GameObject(scene, "Curve test").AddComponent(new curveTest { stallAngle = stall, stallAngleNeg = stallNeg, liftCoeffNeg = liftNeg });
        ct.Build();
        var cellObj = new GameObject(scene, "Test cell");
        cellObj.AddComponent(new MeshFilter { SharedMesh = WingMeshes.Cell("lab-cell", 1f, 2.6f, 0.15f, 0.03f, 9) });
        cellObj.AddComponent(new MeshRenderer { Material = new Material("cell", new Color(0.9f, 0.3f, 0.1f)) });
        var ray = cellObj.AddComponent(new LineRenderer { Material = new Material("lift", new Color(0.1f, 0.95f, 0.2f)) { Unlit = true }, StartWidth = 0.06f, EndWidth = 0.06f });
        var positive = ct.curve!.Keys.ToArray().Where(k => k.time >= 0f).Prepend(new Keyframe(0f, ct.curve.Evaluate(0f)));
        var cell = cellObj.AddComponent(new CellTest { airVel = new Vector3(0f, 0f, 10f), lift = new KeyframeCurve(positive) });
        cellObj.AddComponent(new AttackSweep { fromDeg = -30f, toDeg = 60f });

        // The curve on a board behind the cell: attack along z (−90 … 90° over 8 m), coefficient up (1.5 m per unit).
        var board = new Vector3(-2f, 3.6f, 0.5f);
        Vector3 At(float attackDeg, float c) => board + new Vector3(0f, c * 1.5f, attackDeg / 90f * 4f);
        var plot = new GameObject(scene, "Lift curve").AddComponent(new LineRenderer { Material = new Material("curve", new Color(0.35f, 0.65f, 1f)) { Unlit = true }, StartWidth = 0.05f, EndWidth = 0.05f });
        plot.SetPositions(Enumerable.Range(-90, 181).Select(d => At(d, ct.curve.Evaluate(d / 90f))).ToArray());
        var axis = new GameObject(scene, "Zero line").AddComponent(new LineRenderer { Material = new Material("axis", new Color(0.6f, 0.6f, 0.6f)) { Unlit = true }, StartWidth = 0.02f, EndWidth = 0.02f });
        axis.SetPositions(new[] { At(-90f, 0f), At(90f, 0f) });
        var marker = new GameObject(scene, "Marker");
        marker.AddComponent(new MeshFilter { SharedMesh = PrimitiveMeshes.Box(new Vector3(0.2f, 0.2f, 0.2f)) });
        marker.AddComponent(new MeshRenderer { Material = new Material("marker", new Color(1f, 0.9f, 0.2f)) });

        var canvas = UiKit.Canvas(scene, "Lab");
        var label = UiKit.Label(scene, canvas.Transform, "", new Vector2(20, 16), new Vector2(900, 30), 22);
        UiKit.Label(scene, canvas.Transform, string.Create(CultureInfo.InvariantCulture, $"lift curve from stall angles {stall:0.#}° / −{stallNeg:0.#}° (coefficient −{liftNeg:0.##} there); green: the cell's lift"), new Vector2(20, 48), new Vector2(1000, 26), 16);
        new GameObject(scene, "Readout").AddComponent(new Readout { cell = cell, marker = marker.Transform, label = label, at = At });
        scene.FinishLoading();
        return scene;
    }

    private sealed class Readout : Component
    {
        public CellTest? cell;
        public Transform? marker;
        public Label? label;
        public Func<float, float, Vector3>? at;
        private int _shown = int.MinValue;

        protected override void LateUpdate()
        {
            if (cell == null) return;
            float v2 = cell.airVel.LengthSquared();
            float c = v2 > 0f ? MathF.Sign(cell.AttackDeg == 0f ? 1f : cell.AttackDeg) * cell.LiftVector.Length() / v2 : 0f;
            if (marker != null && at != null) marker.Position = at(cell.AttackDeg, c);
            int key = (int)MathF.Round(cell.AttackDeg * 10f);
            if (label != null && key != _shown)
            {
                _shown = key;
                label.Text = string.Create(CultureInfo.InvariantCulture, $"attack {cell.AttackDeg:0.0}°   lift coefficient {c:0.00}");
            }
        }
    }
}
