/*
 * Checks what a FluidEffector derives from its tuning values when its scene finishes loading:
 * curves, areas, force cap, density, buoyant force and centre of mass. The order is the same in
 * each test: values are written first, FinishLoading runs the set-up, and the results are read
 * afterwards. The last test covers elements whose set-up cannot complete, which must stay inert
 * and add no force.
 */
using System.Numerics;
using Aloft.Aero;
using Aloft.Platform;
using Aloft.Platform.Meshes;
using Aloft.Platform.Physics;

namespace Aloft.Tests.Aero;

public class FluidEffectorSetUpTests
{
    private static FluidEffector LoadedElement(Mesh? mesh, Action<FluidEffector>? configure = null, bool withBody = true)
    {
        // configure runs inside Element, before loading, because set-up reads the tuning values
        // only then.
        var (scene, _, _, fe) = AeroScenes.Element(mesh, configure, withBody);
        scene.FinishLoading();
        return fe;
    }

    /// <summary>
    /// With s the stall attack as a fraction of 90°, d = s + 0.03 and e = 0.8 + 0.3 s, the keys are
    /// (−1, 0), (−1.5 d, −0.75 e), (−d, −0.75), (s, 1), (1.5 s, e), (1, 0). Aspect ratio 1 gives s
    /// = 0.308964, d = 0.338964, e = 0.892689. Ratio 0 is treated as 1, so its row is the same.
    /// </summary>
    public static TheoryData<float, float[]> LiftKeys => new()
    {
        // aspect ratio, then (time, value) of the six keys
        { 1f, new[] { -1f, 0f, -0.508446f, -0.669517f, -0.338964f, -0.75f, 0.308964f, 1f, 0.463446f, 0.892689f, 1f, 0f } },
        { 5f, new[] { -1f, 0f, -0.260170f, -0.632275f, -0.173446f, -0.75f, 0.143446f, 1f, 0.215170f, 0.843034f, 1f, 0f } },
        { 0f, new[] { -1f, 0f, -0.508446f, -0.669517f, -0.338964f, -0.75f, 0.308964f, 1f, 0.463446f, 0.892689f, 1f, 0f } },
    };

    [Theory]
    [MemberData(nameof(LiftKeys))]
    public void SetUp_SynthesisesLiftKeysFromAspectRatio(float aspectRatio, float[] expected)
    {
        var fe = LoadedElement(AeroScenes.Box(Vector3.One), f => f.aspectRatio = aspectRatio);
        var keys = fe.liftCurve!.Keys.ToArray();
        Assert.Equal(6, keys.Length);
        for (int i = 0; i < 6; i++)
        {
            Assert.Equal(expected[2 * i], keys[i].time, 4);
            Assert.Equal(expected[2 * i + 1], keys[i].value, 4);
            // Zero tangents make each span a smooth step, which keeps the curve between the values
            // of its two keys.
            Assert.Equal(0f, keys[i].inTangent);
            Assert.Equal(0f, keys[i].outTangent);
        }
    }

    /// <summary>
    /// Stall is 90 − 82 / (1 + 1 / (3.14 × ratio)) degrees: 90 − 82 / 1.31847 = 27.807 for ratio 1.
    /// The induced-drag constant is 3.14 × ratio. At zero attack the step from −0.75 to 1 has
    /// covered 0.5347 of its rise, so lift is already 0.1857.
    /// </summary>
    [Theory]
    [InlineData(1f, 27.8068f, 3.14f, -0.040813f, 0.185727f)]
    [InlineData(5f, 12.9102f, 15.7f, -0.025065f, 0.248882f)]
    [InlineData(0f, 27.8068f, 3.14f, -0.040813f, 0.185727f)]  // 0 (an unset template) behaves as 1
    [InlineData(-2f, 27.8068f, 3.14f, -0.040813f, 0.185727f)] // as do negative ratios
    public void SetUp_StallAttackInducedDragAndForcePointKeys(float aspectRatio, float stallDeg, float induced, float zeroKey, float liftAtZero)
    {
        var fe = LoadedElement(AeroScenes.Box(Vector3.One), f => f.aspectRatio = aspectRatio);
        float s = stallDeg / 90f;
        Assert.Equal(stallDeg, FluidEffector.StallAttack(fe.aspectRatio) * 90f, 3);
        Assert.Equal(induced, fe.InducedDragConst, 4);
        Assert.Equal(liftAtZero, fe.liftCurve!.Evaluate(0f), 4);

        var k = fe.forcePointCurve!.Keys.ToArray();
        // The force point is furthest forward at positive stall and returns to 0 at both ends. The
        // middle key is −0.666 × (d × m − 0.75) / m with d = s + 0.03 and m = 1.75 / (d + s),
        // slightly below zero attack.
        var expected = new[]
        {
            new Keyframe(-1, 0, 0, 0), new Keyframe(-s, 0.075f, 0.1f, 0), new Keyframe(zeroKey, 0.05f, 0, 0),
            new Keyframe(s, 0.5f, 0, -0.1f), new Keyframe(1, 0, 0, 0),
        };
        Assert.Equal(expected.Length, k.Length);
        for (int i = 0; i < k.Length; i++)
        {
            Assert.Equal(expected[i].time, k[i].time, 4);
            Assert.Equal(expected[i].value, k[i].value, 5);
            Assert.Equal(expected[i].inTangent, k[i].inTangent, 5);
            Assert.Equal(expected[i].outTangent, k[i].outTangent, 5);
        }
    }

    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(-0.5f, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(0.2f, 0.104f)]
    [InlineData(0.0556f, 0.008929f)]
    [InlineData(1f, 1f)]
    public void SetUp_DragCurveIsSmoothStepOfAttackMagnitude(float t, float expected)
    {
        var fe = LoadedElement(AeroScenes.Box(Vector3.One));
        float a = MathF.Abs(t);
        // Drag depends only on the size a of the attack: 0.2 gives 3 × 0.04 − 2 × 0.008 = 0.104,
        // and −0.2 would give the same.
        Assert.Equal(3 * a * a - 2 * a * a * a, fe.dragCurve!.Evaluate(t), 5);
        Assert.Equal(expected, fe.dragCurve!.Evaluate(t), 4);
    }

    [Fact]
    public void AlternativeBuilders_MakeFourKeyLiftAndThreeKeyDrag()
    {
        var fe = LoadedElement(AeroScenes.Box(Vector3.One), f => f.aspectRatio = 5f);
        // These calls replace the curves made by set-up. Keys are compared exactly, and the
        // negative stall key sits at −s here, not at −s − 0.03.
        fe.SetLiftCurve();
        fe.SetDragCurve();
        float s = FluidEffector.StallAttack(5f);
        Assert.Equal(new[] { (-1f, 0f), (-s, -0.8f), (s, 1f), (1f, 0f) }, fe.liftCurve!.Keys.ToArray().Select(k => (k.time, k.value)).ToArray());
        Assert.Equal(new[] { (-1f, 1f), (0f, 0f), (1f, 1f) }, fe.dragCurve!.Keys.ToArray().Select(k => (k.time, k.value)).ToArray());
    }

    [Fact]
    public void SetUp_TinyAspectRatio_KeepsCurvesSortedAndBoundedInRange()
    {
        // Stall is at s ≈ 0.876, so the keys at 1.5 s ≈ 1.31 and −1.5 d ≈ −1.36 fall outside −1 …
        // 1. Their usual order would be unsorted, yet the curve must be sorted and bounded.
        var fe = LoadedElement(AeroScenes.Box(Vector3.One), f => f.aspectRatio = 0.05f);
        var times = fe.liftCurve!.Keys.ToArray().Select(k => k.time).ToArray();
        Assert.Equal(times.OrderBy(x => x).ToArray(), times);
        for (float t = -1f; t <= 1f; t += 0.01f)
        {
            float cl = fe.liftCurve.Evaluate(t);
            Assert.InRange(cl, -0.76f, 1.0001f);
            Assert.InRange(fe.forcePointCurve!.Evaluate(t), -0.01f, 0.51f);
        }
    }

    [Fact]
    public void CalcBounds_MeasuresMeshUnitsTimesAreaScaleNotObjectScale()
    {
        var (scene, go, _, fe) = AeroScenes.Element(AeroScenes.Box(new Vector3(2, 0.5f, 1), new Vector3(0.1f, 0.2f, 0.3f)),
            f => f.surfaceAreaScale = new Vector3(1, 2, 0.5f));
        go.Transform.LocalScale = new Vector3(3, 3, 3);
        scene.FinishLoading();
        // The 2 × 0.5 × 1 box has face areas 0.5, 2 and 1; times (1, 2, 0.5) that is (0.5, 4,
        // 0.5). Counting the object's scale would make each nine times larger.
        Assert.True(Vector3.Distance(new Vector3(0.5f, 4f, 0.5f), fe.SurfaceArea) < 1e-5f, $"{fe.SurfaceArea}");
        Assert.True(Vector3.Distance(new Vector3(1, 0.25f, 0.5f), fe.BoundExtents) < 1e-6f, $"{fe.BoundExtents}");
        Assert.True(Vector3.Distance(new Vector3(0.1f, 0.2f, 0.3f), fe.BoundsOffset) < 1e-6f, $"{fe.BoundsOffset}");
    }

    [Fact]
    public void CalcBounds_ControlSurfaceAddsBoxAreasByClampedOverlap()
    {
        var scene = new Scene();
        var flap = new GameObject(scene, "flap");
        flap.AddComponent<MeshFilter>().SharedMesh = AeroScenes.Box(new Vector3(1, 2, 3));
        // A flap is measured with its object's scale, unlike the element's own mesh.
        flap.Transform.LocalScale = new Vector3(1, 1, 2); // box 1 × 2 × 6 in the world
        var (_, _, _, fe) = AeroScenes.Element(AeroScenes.Box(Vector3.One), f => f.controlSurface = new[]
        {
            new ControlSurface { obj = flap, overlapFac = new Vector3(2, -1, 0.5f), surfaceAreaScale = Vector3.One },
        }, scene: scene);
        scene.FinishLoading();
        // Own cube 1 each; flap areas 2·6 = 12, 6·1 = 6, 1·2 = 2 taken whole, not at all and by half.
        Assert.Equal(13f, fe.SurfaceArea.X, 5);
        Assert.Equal(1f, fe.SurfaceArea.Y, 5);
        Assert.Equal(2f, fe.SurfaceArea.Z, 5);
    }

    /// <summary>
    /// The cap needs density and y area, so set-up must have both before it replaces a negative
    /// value; zero and positive values stay as written.
    /// </summary>
    [Theory]
    [InlineData(-2f, FluidType.Air, 1778.7f)] // 2 × 0.6125 × 2 m² × 1.5 × 22²
    [InlineData(-1f, FluidType.Water, 723822f)]  // 498.5 × 2 × 1.5 × 484
    [InlineData(0f, FluidType.Air, 0f)]
    [InlineData(750f, FluidType.Air, 750f)]
    public void SetUp_NegativeForceCapIsAFactorOfLiftAt22Ms(float maxForce, FluidType fluid, float expected)
    {
        var fe = LoadedElement(AeroScenes.Box(new Vector3(2, 0.1f, 1)), f =>
        {
            f.maxForce = maxForce;
            f.lift = new ForceFac(0, 1.5f, 0);
            f.fluidType = fluid;
        });
        Assert.Equal(expected, fe.maxForce, expected * 1e-4f + 0.01f);
    }

    /// <summary>
    /// The factor is half the density. An undefined type is stored as given, but its density and
    /// factor are 0.
    /// </summary>
    [Theory]
    [InlineData(FluidType.Air, 1.225f, 0.6125f)]
    [InlineData(FluidType.Water, 997f, 498.5f)]
    [InlineData((FluidType)7, 0f, 0f)]
    public void SetFluidType_SetsDensityAndHalfOfIt(FluidType type, float density, float factor)
    {
        var fe = LoadedElement(AeroScenes.Box(Vector3.One));
        fe.SetFluidType(type);
        Assert.Equal(type, fe.fluidType);
        Assert.Equal(density, fe.FluidDensity);
        Assert.Equal(factor, fe.FluidDensFac);
    }

    [Fact]
    public void SetUp_BuoyantForceIsWeightOfMassUpAndCentreOfMassIsSet()
    {
        var (scene, _, body, fe) = AeroScenes.Element(AeroScenes.Box(Vector3.One), f =>
        {
            f.constBouyantMass = 0.5f;
            f.centerOfMassOffset = new Vector3(0, -0.2f, 0.1f);
        });
        // A marker that set-up has to overwrite. rbObj is left unassigned, so the last check shows
        // that set-up finds the body on the element's own object.
        body.CenterOfMass = new Vector3(9, 9, 9);
        scene.FinishLoading();
        Assert.Equal(new Vector3(0, 0.5f * 9.81f, 0), fe.ConstBouyantForce);
        Assert.Equal(new Vector3(0, -0.2f, 0.1f), body.CenterOfMass);
        Assert.Same(body, fe.rbObj);
    }

    [Fact]
    public void SetUp_SeveralElementsOnOneBody_LastSetUpSetsCentreOfMass()
    {
        var scene = new Scene();
        var root = new GameObject(scene, "body");
        var body = root.AddComponent<RigidBody>();
        foreach (var z in new[] { 0.3f, -0.4f })
        {
            var part = new GameObject(scene, $"part{z}", root.Transform);
            part.AddComponent<MeshFilter>().SharedMesh = AeroScenes.Box(Vector3.One);
            var fe = part.AddComponent<FluidEffector>();
            // The parts carry no body, so each is given the root's. Each set-up overwrites the
            // centre of mass, so the second part's −0.4 wins and nothing is averaged.
            fe.rbObj = body;
            fe.centerOfMassOffset = new Vector3(0, 0, z);
        }
        scene.FinishLoading();
        Assert.Equal(new Vector3(0, 0, -0.4f), body.CenterOfMass);
    }

    public static TheoryData<string> TemplateFaults => new() { "no body", "no mesh", "flap without mesh", "null flap" };

    [Theory]
    [MemberData(nameof(TemplateFaults))]
    public void SetUp_TemplateFault_LeavesElementInertWithoutError(string fault)
    {
        var scene = new Scene();
        var flap = new GameObject(scene, "flap");
        if (fault != "flap without mesh") flap.AddComponent<MeshFilter>().SharedMesh = AeroScenes.Box(Vector3.One);
        var mesh = fault == "no mesh" ? null : AeroScenes.Box(Vector3.One);
        var (_, go, body, fe) = AeroScenes.Element(mesh, f =>
        {
            // With each axis, lift, drag and buoyancy switched on, a force that escaped the inert
            // state would show.
            f.calcForceOnAxis = new AxisSwitches(true, true, true);
            f.lift = new ForceFac(1, 1, 1);
            f.drag = new ForceFac(1, 1, 1);
            f.constBouyantMass = 2f;
            if (fault.Contains("flap")) f.controlSurface = new[] { fault == "null flap" ? null! : new ControlSurface { obj = flap } };
        }, withBody: fault != "no body", scene: scene);
        // Without a body on the element, a separate one is watched to show that no force lands
        // elsewhere.
        var other = fault == "no body" ? new GameObject(scene, "bystander").AddComponent<RigidBody>() : body;
        scene.FinishLoading();

        Assert.True(fe.IsInert);
        Assert.Equal(Vector3.Zero, fe.SurfaceArea);
        Assert.Equal(0f, fe.FluidDensFac);
        if (body != null) body.Velocity = new Vector3(3, -4, 10);
        scene.Tick(0.02f);
        // Read after the tick, so the comparison covers just the two direct steps.
        var before = other.PendingForce;
        fe.Step();
        fe.Step();
        Assert.Equal(before, other.PendingForce);
        Assert.Equal(Vector3.Zero, fe.LastForce);
        _ = go;
    }
}
