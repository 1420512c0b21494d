using System.Globalization;
using System.Numerics;
using System.Text;
using Aloft.Aero;
using Aloft.Gliders;
using Aloft.Platform;
using Aloft.Platform.Meshes;

namespace Aloft.Cli;

/// <summary>
/// <c>aero-lab [--out DIR] [--stall DEG] [--stall-neg DEG] [--lift-neg C] [--aspect-ratio AR]</c>: builds
/// the test scene of the curve and cell tools (a <see cref="curveTest"/> and a <see cref="CellTest"/> on
/// a wing cell) and writes two pictures: lift-curve.svg (the curve from the stall angles, its reference
/// ramp and, for comparison, the force element's curve synthesised from the aspect ratio) and
/// cell-lift.svg (the test cell's lift coefficient and force-point shift as its attack sweeps −90 … 90°).
/// </summary>
public static class AeroLabCommand
{
    public const string Synopsis = "[--out DIR] [--stall DEG] [--stall-neg DEG] [--lift-neg C] [--aspect-ratio AR]: pictures of the lift curve from stall angles and of a test cell's lift over attack (SVG)";

    public static int Run(CliArgs a, TextWriter stdout, TextWriter stderr)
    {
        var outDir = a.String("out") ?? "aero-lab";
        float stall = a.Float("stall", 15f, 0.5f, 89f);
        float stallNeg = a.Float("stall-neg", 10f, 0.5f, 89f);
        float liftNeg = a.Float("lift-neg", 0.8f, 0f, 5f);
        float ar = a.Float("aspect-ratio", 5f, 0.25f, 40f);
        a.RejectUnknown();
        outDir = OutputPath.CheckFolder(outDir, "out");
        Directory.CreateDirectory(outDir);

        var lab = Build(stall, stallNeg, liftNeg, ar);
        var curvePath = Path.Combine(outDir, "lift-curve.svg");
        var cellPath = Path.Combine(outDir, "cell-lift.svg");
        File.WriteAllText(curvePath, CurveSvg(lab));
        File.WriteAllText(cellPath, CellSvg(Sweep(lab)));
        stdout.WriteLine($"wrote {curvePath} and {cellPath}");
        return 0;
    }

    /// <summary>The test scene, loaded.</summary>
    public sealed record Lab(Scene Scene, curveTest Curve, CellTest Cell, KeyframeCurve Synthesised, float AspectRatio);

    public static Lab Build(float stall, float stallNeg, float liftNeg, float aspectRatio)
    {
        var scene = new Scene("aero-lab");
        var ct = new GameObject(scene, "Curve test").AddComponent(new curveTest { stallAngle = stall, stallAngleNeg = stallNeg, liftCoeffNeg = liftNeg });
        // The force element's own curve for the same aspect ratio, synthesised by its set-up.
        var fe = new GameObject(scene, "Reference element").AddComponent(new FluidEffector { aspectRatio = aspectRatio });
        fe.SetCurves();
        var cellObj = new GameObject(scene, "Test cell");
        cellObj.AddComponent(new MeshFilter { SharedMesh = WingMeshes.Cell("lab-cell", 1f, 2.6f, 0.15f, 0.03f, 9) });
        var cell = cellObj.AddComponent(new CellTest { airVel = new Vector3(0f, 0f, 10f) });
        scene.FinishLoading();
        ct.Build();
        cell.lift = LiftMagnitudeCurve(ct.curve!);
        return new Lab(scene, ct, cell, fe.liftCurve!, aspectRatio);
    }

    /// <summary>The cell tool reads its curve at |attack| / 90 and signs it itself: the positive half of the stall-angle curve, mirrored for negative attack by the tool.</summary>
    private static KeyframeCurve LiftMagnitudeCurve(KeyframeCurve c) =>
        new(c.Keys.ToArray().Where(k => k.time >= 0f).Prepend(new Keyframe(0f, c.Evaluate(0f))));

    /// <summary>The cell pitched through −90 … 90° of attack in a 10 m/s flow along its forward axis: (attack, coefficient, shift over half-chord).</summary>
    public static List<(float attack, float coefficient, float shift)> Sweep(Lab lab)
    {
        var list = new List<(float, float, float)>();
        var tf = lab.Cell.Transform;
        float halfChord = lab.Cell.GetComponent<MeshFilter>()!.SharedMesh!.Bounds.Extents.Z;
        for (int deg = -90; deg <= 90; deg += 2)
        {
            // Nose up by the attack: the cell moves along +z, the flow meets its underside.
            tf.Rotation = Euler.ToQuaternion(-deg, 0f, 0f);
            lab.Scene.Tick(0.02f);
            var c = lab.Cell;
            float v2 = c.airVel.LengthSquared();
            float coeff = Vector3.Dot(c.LiftVector, tf.Up) >= 0f ? c.LiftVector.Length() / v2 : -c.LiftVector.Length() / v2;
            float shift = Vector3.Dot(c.LiftPoint - tf.Position, tf.Forward) / halfChord;
            list.Add((c.AttackDeg, coeff, shift));
        }
        return list;
    }

    private static readonly CultureInfo C = CultureInfo.InvariantCulture;

    private static string Frame(StringBuilder b, string title, string xLabel, string yLabel, float yMin, float yMax, Func<float, float> X, Func<float, float> Y)
    {
        b.AppendLine("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"640\" height=\"400\" font-family=\"sans-serif\" font-size=\"12\">");
        b.AppendLine("<rect width=\"100%\" height=\"100%\" fill=\"white\"/>");
        b.AppendLine(string.Create(C, $"<text x=\"340\" y=\"18\" text-anchor=\"middle\" font-size=\"14\">{title}</text>"));
        for (int deg = -90; deg <= 90; deg += 15)
            b.AppendLine(string.Create(C, $"<line x1=\"{X(deg):0.0}\" y1=\"30\" x2=\"{X(deg):0.0}\" y2=\"350\" stroke=\"#ddd\"/><text x=\"{X(deg):0.0}\" y=\"366\" text-anchor=\"middle\">{deg}</text>"));
        for (float v = yMin; v <= yMax + 1e-3f; v += 0.25f)
            b.AppendLine(string.Create(C, $"<line x1=\"60\" y1=\"{Y(v):0.0}\" x2=\"620\" y2=\"{Y(v):0.0}\" stroke=\"{(MathF.Abs(v) < 1e-3f ? "#888" : "#eee")}\"/><text x=\"54\" y=\"{Y(v) + 4f:0.0}\" text-anchor=\"end\">{v:0.00}</text>"));
        b.AppendLine(string.Create(C, $"<text x=\"340\" y=\"390\" text-anchor=\"middle\">{xLabel}</text>"));
        b.AppendLine(string.Create(C, $"<text x=\"16\" y=\"190\" text-anchor=\"middle\" transform=\"rotate(-90 16 190)\">{yLabel}</text>"));
        return "";
    }

    private static void Line(StringBuilder b, IEnumerable<(float x, float y)> pts, string colour, string name, int legendRow, Func<float, float> X, Func<float, float> Y, bool dashed = false)
    {
        b.AppendLine($"<polyline fill=\"none\" stroke=\"{colour}\" stroke-width=\"2\"{(dashed ? " stroke-dasharray=\"6 4\"" : "")} points=\"{string.Join(" ", pts.Select(p => string.Create(C, $"{X(p.x):0.0},{Y(p.y):0.0}")))}\"/>");
        b.AppendLine(string.Create(C, $"<line x1=\"80\" y1=\"{44 + 16 * legendRow}\" x2=\"100\" y2=\"{44 + 16 * legendRow}\" stroke=\"{colour}\" stroke-width=\"2\"/><text x=\"106\" y=\"{48 + 16 * legendRow}\">{name}</text>"));
    }

    public static string CurveSvg(Lab lab)
    {
        const float yMin = -1f, yMax = 1.25f;
        float X(float deg) => 60f + (deg + 90f) / 180f * 560f;
        float Y(float v) => 350f - (v - yMin) / (yMax - yMin) * 320f;
        var b = new StringBuilder();
        var ct = lab.Curve;
        Frame(b, string.Create(C, $"Lift curve from stall angles {ct.stallAngle:0.#}° / −{ct.stallAngleNeg:0.#}°"), "attack, degrees", "lift coefficient", yMin, yMax, X, Y);
        var deg = Enumerable.Range(-90, 181).Select(d => (float)d).ToList();
        Line(b, deg.Select(d => (d, ct.curve!.Evaluate(d / 90f))), "#1f77b4", "from stall angles (curveTest)", 0, X, Y);
        Line(b, deg.Where(d => d >= 0f).Select(d => (d, ct.curve1!.Evaluate(d / 90f))), "#999999", "reference ramp", 1, X, Y, dashed: true);
        Line(b, deg.Select(d => (d, lab.Synthesised.Evaluate(d / 90f))), "#d62728", string.Create(C, $"force element, aspect ratio {lab.AspectRatio:0.#}"), 2, X, Y);
        foreach (var k in ct.curve!.Keys)
            b.AppendLine(string.Create(C, $"<circle cx=\"{X(k.time * 90f):0.0}\" cy=\"{Y(k.value):0.0}\" r=\"4\" fill=\"#1f77b4\"/>"));
        b.AppendLine("</svg>");
        return b.ToString();
    }

    public static string CellSvg(List<(float attack, float coefficient, float shift)> sweep)
    {
        const float yMin = -1f, yMax = 1.25f;
        float X(float deg) => 60f + (deg + 90f) / 180f * 560f;
        float Y(float v) => 350f - (v - yMin) / (yMax - yMin) * 320f;
        var b = new StringBuilder();
        Frame(b, "Test cell in a 10 m/s flow (CellTest)", "attack, degrees", "lift / V²  ·  force-point shift / half-chord", yMin, yMax, X, Y);
        Line(b, sweep.Select(p => (p.attack, p.coefficient)), "#2ca02c", "lift coefficient (signed)", 0, X, Y);
        Line(b, sweep.Select(p => (p.attack, p.shift)), "#9467bd", "force-point shift toward the motion", 1, X, Y, dashed: true);
        b.AppendLine("</svg>");
        return b.ToString();
    }
}
