using System.Numerics;
using Aloft.Aero;
using Aloft.Platform;
using Aloft.Platform.Audio;
using Aloft.Platform.Meshes;
using Aloft.Platform.Physics;
using Aloft.Sounds;

namespace Aloft.Craft;

/// <summary>
/// Builds the backpack motor onto a paramotor harness: the frame behind the pilot's back, the round
/// cage around the propeller, the spinner with the solid propeller and its blur disc, the engine with
/// its sounds, and the motor controller. The engine pushes the pilot body, which carries its mass.
/// </summary>
public static class ParamotorRig
{
    /// <summary>Names of the four running clips from idle to full power, and of the starter, catch and shut-down sounds.</summary>
    public static readonly string[] RunningClips = { "engine0", "engine1", "engine2", "engine3" };

    public static CombustionEngine Build(Scene scene, GameObject harness, RigidBody pilot, Vector3 pilotSize, ParamotorParams p,
        Action<object, Dictionary<string, System.Text.Json.JsonElement>> tune)
    {
        float r = p.propDiameterM * 0.5f;
        var hub = new Vector3(0f, p.hubUpM, -pilotSize.Z * 0.5f - p.hubBackM);

        // Frame: two uprights and cross bars on the harness's back, arms out to the cage.
        var frameMat = new Material("paramotor-frame", ColorOf(p.frameColor, new Color(0.75f, 0.77f, 0.8f)));
        var v = new List<Vector3>();
        var t = new List<int>();
        float back = -pilotSize.Z * 0.5f - 0.08f;
        float hy = pilotSize.Y * 0.5f;
        for (int s = -1; s <= 1; s += 2)
        {
            CraftMeshes.AddTube(v, t, new Vector3(s * 0.18f, -hy, back), new Vector3(s * 0.18f, hy, back), 0.04f);
            CraftMeshes.AddTube(v, t, new Vector3(s * 0.18f, -hy * 0.6f, back), hub + new Vector3(s * r * 0.7f, -r * 0.7f, 0.1f), 0.03f);
            CraftMeshes.AddTube(v, t, new Vector3(s * 0.18f, hy * 0.8f, back), hub + new Vector3(s * r * 0.7f, r * 0.7f, 0.1f), 0.03f);
        }
        CraftMeshes.AddTube(v, t, new Vector3(-0.18f, hy * 0.8f, back), new Vector3(0.18f, hy * 0.8f, back), 0.04f);
        CraftMeshes.AddTube(v, t, new Vector3(-0.18f, -hy * 0.6f, back), new Vector3(0.18f, -hy * 0.6f, back), 0.04f);
        // Engine block and tank between the uprights and the hub.
        CraftMeshes.AddTube(v, t, new Vector3(0f, p.hubUpM, back - 0.05f), hub + new Vector3(0f, 0f, 0.12f), 0.22f);
        CraftMeshes.AddTube(v, t, new Vector3(0f, -hy * 0.5f, back - 0.05f), new Vector3(0f, -hy * 0.5f, back - 0.3f), 0.25f);
        // The cage: a hoop a hand's width outside the blade tips, with spokes to the hub.
        CraftMeshes.AddRing(v, t, hub + new Vector3(0f, 0f, 0.1f), r + 0.08f, 0.03f, 28);
        for (int k = 0; k < 6; k++)
        {
            float a = 2f * MathF.PI * k / 6f + 0.3f;
            CraftMeshes.AddTube(v, t, hub + new Vector3(0f, 0f, 0.1f), hub + new Vector3(MathF.Cos(a) * (r + 0.08f), MathF.Sin(a) * (r + 0.08f), 0.1f), 0.012f);
        }
        var frame = new GameObject(scene, "MotorFrame", harness.Transform);
        frame.AddComponent<MeshFilter>().SharedMesh = CraftMeshes.Build("paramotor-frame", v, t);
        frame.AddComponent<MeshRenderer>().Material = frameMat;

        // The engine's own object faces along the harness (its forward axis is the spin axis).
        var engineObj = new GameObject(scene, "Engine", harness.Transform);
        engineObj.Transform.LocalPosition = hub;
        var spinner = new GameObject(scene, "Spinner", engineObj.Transform);
        var propObj = new GameObject(scene, "Propeller", spinner.Transform);
        propObj.Transform.LocalPosition = new Vector3(0f, 0f, -0.02f);
        propObj.AddComponent<MeshFilter>().SharedMesh = CraftMeshes.Propeller("paramotor-prop", p.propDiameterM, p.bladeChordM);
        var prop = propObj.AddComponent<MeshRenderer>();
        prop.Material = new Material("paramotor-prop", ColorOf(p.propColor, new Color(0.15f, 0.12f, 0.1f)));
        var blurObj = new GameObject(scene, "PropellerBlur", spinner.Transform);
        blurObj.Transform.LocalPosition = new Vector3(0f, 0f, -0.02f);
        blurObj.AddComponent<MeshFilter>().SharedMesh = CraftMeshes.Disc("paramotor-blur", r);
        var blur = blurObj.AddComponent<MeshRenderer>();
        blur.Material = new Material("paramotor-blur", new Color(0f, 0f, 0f, 0f));
        blurObj.SetActive(false);

        var motor = harness.AddComponent<MotorController>();
        tune(motor, p.motor);

        AudioSource Sound(string clip, bool loop)
        {
            var src = engineObj.AddComponent(new AudioSource { Clip = ProceduralClips.Get(clip), Loop = loop, SpatialBlend = 0.6f, MinDistance = 3f, MaxDistance = 400f });
            return src;
        }
        var engine = new CombustionEngine
        {
            attachedTo = pilot,
            motorControl = motor,
            spinner = spinner,
            prop = prop,
            propFX = blur,
            torqueCurve = Curve(p.torqueCurve),
            liftCoeffCurve = Curve(p.bladeLiftCurve),
            engineSFX = RunningClips.Select(c => Sound(c, true)).ToArray(),
            engineStarter = Sound("starter", true),
            engineStartup = Sound("catch", false),
            engineShutdown = Sound("shutdown", false),
        };
        tune(engine, p.engine);
        engineObj.AddComponent(engine);
        return engine;
    }

    public static KeyframeCurve? Curve(List<CraftCurveKey> keys) =>
        keys.Count == 0 ? null : new KeyframeCurve(keys.Select(k => new Keyframe(k.time, k.value, k.inTangent, k.outTangent)));

    private static Color ColorOf(float[] c, Color fallback) =>
        c is { Length: >= 3 } ? new Color(c[0], c[1], c[2]) : fallback;
}
