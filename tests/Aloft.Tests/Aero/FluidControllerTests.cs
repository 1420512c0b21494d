/*
 * Checks the forces a FluidController computes for a plate in air, water and wind. Plate builds
 * and loads a fresh scene for each case, with flat default curves that reduce the expected lift to
 * half density × speed² × area × factor. Some tests then set the body's velocity, call Points to
 * refresh wind and air velocity, and ask CalcAeroForce for one axis. Others tick the scene and
 * read the fluid type or the total in LastForce.
 */
using System.Numerics;
using Aloft.Aero;
using Aloft.Atmosphere;
using Aloft.Platform;
using Aloft.Platform.Meshes;
using Aloft.Platform.Physics;
using Aloft.World;

namespace Aloft.Tests.Aero;

public class FluidControllerTests
{
    /// <summary>
    /// The default lift coefficient is 1 whatever the attack, and the default drag is zero, so
    /// expected forces follow from speed and area alone.
    /// </summary>
    private static readonly KeyframeCurve Flat1 = new(new Keyframe(0f, 1f), new Keyframe(1f, 1f));
    private static readonly KeyframeCurve Zero = new(new Keyframe(0f, 0f), new Keyframe(1f, 0f));

    /// <summary>A 1 m × 0.1 m × 2 m plate (y face 2 m², z face 0.1 m²) with a controller, in a scene with optional water and wind.</summary>
    private static (Scene scene, RigidBody body, FluidController fc) Plate(Action<FluidController>? set = null,
        float? waterLevel = null, Vector3? windFromSource = null, float y = 50f, bool withMesh = true)
    {
        var scene = new Scene("fluid-controller");
        if (waterLevel is float w)
        {
            var water = new GameObject(scene, "Water") { Tag = Landscape.WaterTag };
            water.Transform.Position = new Vector3(0, w, 0);
        }
        if (windFromSource is Vector3 wv)
        {
            // Level ground far below: the source's wind is horizontal at its speed.
            var src = new GameObject(scene, "WindSource").AddComponent(new Wind { fWindSpd = wv.Length(), bUseWorldPointWind = true });
            // fWindDir is the bearing the wind comes from, hence the negated components: a wind of
            // (6, 0, 0) gives −90°, from −x.
            float bearing = MathF.Atan2(-wv.X, -wv.Z) * VMath.Rad2Deg;
            src.fWindDir = bearing;
            src.goGlobalWindPoint = new GameObject(scene, "WindPoint");
            src.goGlobalWindPoint.Transform.Position = new Vector3(0, 100, 0);
        }
        var go = new GameObject(scene, "plate");
        go.Transform.Position = new Vector3(0, y, 0);
        if (withMesh) go.AddComponent<MeshFilter>().SharedMesh = AeroScenes.Box(new Vector3(1f, 0.1f, 2f));
        var body = go.AddComponent<RigidBody>();
        body.UseGravity = false;
        var fc = go.AddComponent(new FluidController { rbObj = body, acLift = Flat1, acDrag = Zero, fLiftFacY = 1f });
        // Overrides run after the defaults and before loading, so set-up sees the final curves and
        // factors.
        set?.Invoke(fc);
        scene.FinishLoading();
        return (scene, body, fc);
    }

    [Fact]
    public void Headwind_RaisesTheAirspeedAndTheLift()
    {
        // Flying along +z with a 5 m/s wind blowing toward −z (a headwind): 15 m/s through the air.
        var (_, body, fc) = Plate(windFromSource: new Vector3(0, 0, -5f));
        body.Velocity = new Vector3(0, -0.5f, 10f);
        fc.Points();
        Assert.Equal(15f, fc.AirVelocity.Z, 3);
        Assert.Equal(new Vector3(0, 0, -5f), fc.vtWind);

        var (_, still, fcStill) = Plate();
        still.Velocity = new Vector3(0, -0.5f, 10f);
        fcStill.Points();
        var withHead = fc.CalcAeroForce(Vector3.UnitY, 2f, 0f, 1f).Length();
        var stillAir = fcStill.CalcAeroForce(Vector3.UnitY, 2f, 0f, 1f).Length();
        // 0.6125 × 2 × 225.25 ≈ 276 N, against 0.6125 × 2 × 100.25 ≈ 123 N in still air: a ratio
        // of about 2.25.
        Assert.Equal(0.6125f * 2f * (15f * 15f + 0.25f), withHead, 0);
        Assert.True(withHead > 2f * stillAir, $"headwind {withHead} N, still air {stillAir} N");
    }

    [Fact]
    public void Tailwind_LowersTheAirspeed()
    {
        var (_, body, fc) = Plate(windFromSource: new Vector3(0, 0, 4f));
        body.Velocity = new Vector3(0, 0, 10f);
        fc.Points();
        Assert.Equal(6f, fc.AirVelocity.Length(), 3);
    }

    [Theory]
    [InlineData(49f, true)]   // under the surface at 50 m
    [InlineData(50f, true)]   // exactly at it: water, every step alike
    [InlineData(51f, false)]
    public void Fluid_IsWaterAtOrBelowTheSurface_AndTheWindIsIgnoredThere(float y, bool water)
    {
        var (scene, body, fc) = Plate(waterLevel: 50f, windFromSource: new Vector3(6f, 0, 0), y: y);
        // A kinematic plate keeps its height, so the wind cannot carry it and each tick must find
        // the same fluid.
        body.IsKinematic = true;
        for (int i = 0; i < 3; i++)
        {
            scene.Tick(0.02f);
            Assert.Equal(water ? FluidType.Water : FluidType.Air, fc.fluidType);
        }
        Assert.Equal(water ? 997f : 1.225f, fc.FluidDensity);
        Assert.True(Vector3.Distance(water ? Vector3.Zero : new Vector3(6f, 0, 0), fc.vtWind) < 1e-4f, fc.vtWind.ToString());
    }

    [Fact]
    public void NoWaterInTheScene_StaysInAirAtAnyHeight()
    {
        var (scene, body, fc) = Plate(y: -500f);
        body.IsKinematic = true;
        scene.Tick(0.02f);
        // With no tagged water object the level stays at this constant, and even a plate at −500 m
        // must count as in air.
        Assert.Equal(FluidController.NoWaterLevel, fc.WaterLevel);
        Assert.Equal(FluidType.Air, fc.fluidType);
    }

    [Theory]
    [InlineData(true, 0f)]    // a sail cannot push
    [InlineData(false, -1f)]  // a keel lifts to either side
    public void NegativeAttack_LiftIsGatedOrReversed(bool tensionOnly, float sign)
    {
        // Rising through the air (the flow meets the plate's top): attack −45°.
        var (_, body, fc) = Plate(f => f.bTensionForceOnly = tensionOnly);
        body.Velocity = new Vector3(0, 10f, 10f);
        fc.Points();
        // Flat1 carries no sign, so the reversal at negative attack comes from the controller
        // itself.
        var f = fc.CalcAeroForce(Vector3.UnitY, 2f, 0f, 1f);
        // w is the normal's side of the flow: (0, 1, −1)/√2; lift 0.6125 × 200 × 2 = 245 N.
        var expected = sign * 245f * new Vector3(0, 1f, -1f) / MathF.Sqrt(2f);
        Assert.True(Vector3.Distance(expected, f) < 0.5f, $"expected {expected}, got {f}");
    }

    [Fact]
    public void AxisForce_IsCappedAt5000NewtonsKeepingItsDirection()
    {
        var (_, body, fc) = Plate(f => f.fLiftFacY = 100f);
        body.Velocity = new Vector3(0, -1f, 20f);
        fc.Points();
        // Uncapped, the lift would be 0.6125 × 401 × 2 × 100 ≈ 49,100 N. It is perpendicular to
        // the motion, so z / y is 0.05, and the cap has to scale the whole vector to keep that
        // ratio.
        var f = fc.CalcAeroForce(Vector3.UnitY, 2f, 0f, 100f);
        Assert.Equal(5000f, f.Length(), 1);
        Assert.True(f.Y > 0f && MathF.Abs(f.Z) < 0.1f * f.Y);
    }

    [Fact]
    public void WithoutZ_TheFrontalFaceDragIsAddedInEveryEvaluation()
    {
        // Straight along +z: τ = 0 for x and y, so each adds acDrag(1) × z area × fDragFacZ.
        var drag = new KeyframeCurve(new Keyframe(0f, 0f), new Keyframe(1f, 1f));
        float Total(bool x)
        {
            // Lift is zero and the drag curve is 0 at zero attack, which leaves the frontal term
            // alone: 61.25 × 0.1 = 6.125 N for y, 12.25 N with x added.
            var (scene, body, fc) = Plate(f => { f.acLift = Zero; f.acDrag = drag; f.calcX = x; f.fDragFacZ = 1f; });
            body.Velocity = new Vector3(0, 0, 10f);
            scene.Tick(0.02f);
            return fc.LastForce.Length();
        }
        float once = Total(false), twice = Total(true);
        Assert.Equal(0.6125f * 100f * 0.1f, once, 2);
        Assert.Equal(2f * once, twice, 2);
    }

    [Fact]
    public void TemplateWithoutMeshOrCurves_AppliesNothing()
    {
        // Each variant lacks one thing the force needs: the mesh for its areas, the lift curve or
        // the drag curve.
        foreach (var (scene, body, fc) in new[]
        {
            Plate(withMesh: false),
            Plate(f => f.acLift = null),
            Plate(f => f.acDrag = null),
        })
        {
            body.Velocity = new Vector3(0, -2f, 10f);
            scene.Tick(0.02f);
            Assert.Equal(Vector3.Zero, fc.LastForce);
            Assert.True(body.Velocity.Z > 9.99f);
        }
    }

    [Fact]
    public void AtRest_NoForce()
    {
        var (_, _, fc) = Plate();
        fc.Points();
        // Lift factor and curve are both 1, so the zero comes from the missing air speed;
        // normalising a zero velocity would give NaN here.
        Assert.Equal(Vector3.Zero, fc.CalcAeroForce(Vector3.UnitY, 2f, 1f, 1f));
    }
}
