using System.Numerics;
using Aloft.Aero;
using Aloft.Flight;
using Aloft.Platform;
using Aloft.Platform.Audio;
using Aloft.Platform.Meshes;
using Aloft.Platform.Physics;

namespace Aloft.Craft;

/// <summary>
/// The paramotor's engine and propeller. Each physics step it integrates the crank's angular speed from
/// the torque curve, the throttle, the starter, friction and the propeller's air load, pushes the
/// aircraft along the spinner's forward axis with the propeller's thrust and turns the frame with the
/// engine's reaction torque; each frame it spins the visible propeller, fades in the blur disc and
/// crossfades the running-engine sounds.
/// </summary>
/// <remarks>
/// Speeds called RPS are angular speeds in rad/s. The crank and propeller spin about the spinner's
/// forward axis f with angular velocity <see cref="SpinSense"/> × ω × f (the drawn propeller turns the
/// same way). The propeller is one blade element at half the radius: its section meets the air at the
/// tangential speed r·ω and the axial inflow, the inflow being the spinner's velocity through the air
/// (body velocity minus wind), so a headwind or forward flight raises it and unloads the blades.
/// </remarks>
public sealed class CombustionEngine : Component
{
    public const float minPropAngleSpd = 0.0001f;
    public const float airDensity = 1.225f;

    /// <summary>Sense of the crank's spin about the spinner's forward axis (−1: clockwise seen from behind the pilot).</summary>
    public const float SpinSense = -1f;

    public RigidBody? attachedTo;
    public MotorController? motorControl;
    /// <summary>Engine torque over <see cref="maxTorque"/>, by ω / <see cref="maxRPS"/>.</summary>
    public KeyframeCurve? torqueCurve;
    public float engineMass = 25f;
    public float maxRPS = 500f;
    public float maxTorque = 100f;
    public float startMotTorque = 25f;
    public float flyWheelInertia = 0.2f;
    public float coeffResistanceLinear = 0.01f;
    public float coeffResistanceSqr = 0.01f;
    public float coeffResistanceNoCombust = 250f;
    public float idleCoeff = 0.05f;
    /// <summary>Crank speed, rad/s.</summary>
    public float engineRPS;
    public bool startWithMotOn = true;
    public GameObject? spinner;
    public MeshRenderer? prop;
    public MeshRenderer? propFX;
    /// <summary>Blade lift coefficient magnitude over blade attack (degrees) / 90; the attack's sign is applied after.</summary>
    public KeyframeCurve? liftCoeffCurve;
    public float propMass = 2f;
    public float propPitch = 15f;
    public float propLiftFac = 1f;
    public float propDragFac = 1f;
    public float pitchMin = 0.9f;
    public float pitchRange = 0.5f;
    public AudioSource? engineStartup, engineStarter, engineShutdown;
    public AudioSource[] engineSFX = Array.Empty<AudioSource>();

    private float totalInertia;
    private bool engineOn, engineOnPrev;
    private Material? propFXmaterial;
    private Vector3 wind;
    private float propResistanceTorque;
    private float propDia, propWidth, propArea, propInertia;
    private int sfxLength;
    private bool inert = true;
    private FluidEffector? _airProbe;

    /// <summary>Propeller diameter and blade area from the mesh, m and m²; inertia kg·m².</summary>
    public float PropDiameter => propDia;
    public float PropArea => propArea;
    public float TotalInertia => totalInertia;

    /// <summary>Whether the engine fired in the latest physics step.</summary>
    public bool EngineOn => engineOn;

    /// <summary>The propeller's thrust of the latest step, N (negative: braking, windmilling).</summary>
    public float Thrust { get; private set; }

    /// <summary>The propeller's air load on the crank of the latest step, N·m.</summary>
    public float PropLoadTorque => propResistanceTorque;

    /// <summary>Axial inflow of the latest step, m/s: the spinner's velocity through the air along the thrust axis.</summary>
    public float AxialInflow { get; private set; }

    /// <summary>The reaction torque on the frame of the latest step, N·m world.</summary>
    public Vector3 FrameTorque { get; private set; }

    /// <summary>The air's velocity the propeller sits in, m/s world (copied each frame).</summary>
    public Vector3 Wind { get => wind; set => wind = value; }

    /// <summary>Whether the template gave everything the engine needs; otherwise it does nothing.</summary>
    public bool IsInert => inert;

    protected override void Start()
    {
        if (attachedTo == null || motorControl == null || spinner == null || prop == null || propFX == null
            || torqueCurve == null || liftCoeffCurve == null)
            return;
        var mesh = prop.GameObject.GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh == null) return;
        attachedTo.Mass += engineMass;
        var size = mesh.Bounds.Size;
        propDia = size.Y;
        propWidth = size.X;
        propArea = 0.7f * propWidth * propDia;
        propInertia = propMass * propDia * propDia * 0.083333336f;
        propFXmaterial = propFX.Material;
        totalInertia = flyWheelInertia + propInertia;
        sfxLength = engineSFX.Length;
        if (startWithMotOn) engineRPS = 0.2f * maxRPS;
        _airProbe = attachedTo.GetComponent<FluidEffector>();
        inert = !(totalInertia > 0f);
    }

    protected override void FixedUpdate()
    {
        if (inert) return;
        EngineStep(Time.DeltaTime);
        PropellerStep();
    }

    protected override void Update()
    {
        if (inert) return;
        // The air at the harness as the wind field wrote it (the local wind), else the flight's base wind.
        wind = _airProbe != null ? _airProbe.wind : Scene.Flight.globalWind;
        UpdateVisuals(Time.DeltaTime);
        UpdateSound();
    }

    /// <summary>Combustion torque, N·m, at crank speed <paramref name="omega"/> (rad/s), before the throttle.</summary>
    public float CombustionTorque(float omega) => torqueCurve!.Evaluate(omega / maxRPS) * maxTorque;

    internal void EngineStep(float dt)
    {
        float w = engineRPS;
        float tc = motorControl!.ignition ? CombustionTorque(w) : 0f;
        engineOn = tc >= 0.1f;
        float k = engineOn ? 1f : coeffResistanceNoCombust;
        float throttle = VMath.Clamp01(motorControl.input);
        float sign = w >= 0f ? 1f : -1f;
        float drive = motorControl.startMotInput * startMotTorque + (idleCoeff + throttle * (1f - idleCoeff)) * tc;
        float friction = k * w * w * coeffResistanceSqr * sign + k * w * coeffResistanceLinear;
        float net = drive - (propResistanceTorque + friction);
        float next = w + dt * net / totalInertia;
        // A dead engine's friction cannot drive the crank backwards within one step: it stops it.
        if (!engineOn && drive == 0f && propResistanceTorque >= 0f && (next * w) < 0f) next = 0f;
        engineRPS = float.IsFinite(next) ? next : 0f;

        // The crank pushes on the frame as hard as the frame pushes the crank: the frame turns opposite to
        // the spin with the engine's drive less its friction (the air's load acts on the propeller itself).
        var f = spinner!.Transform.Forward;
        FrameTorque = -(drive - friction) * SpinSense * f;
        if (VMath.IsFinite(FrameTorque)) attachedTo!.AddTorque(FrameTorque);
    }

    internal void PropellerStep()
    {
        var f = spinner!.Transform.Forward;
        var at = spinner.Transform.Position;
        // Velocity through the air: a headwind (air moving against f) raises the axial inflow.
        var v = attachedTo!.GetPointVelocity(at) - wind;
        float vax = VMath.Normalize(v) == Vector3.Zero ? 0f : Vector3.Dot(f, v);
        AxialInflow = vax;
        var (thrust, load) = BladeElement(vax, engineRPS);
        propResistanceTorque = load;
        Thrust = thrust;
        var force = f * thrust;
        if (VMath.IsFinite(force)) attachedTo.AddForce(force);
    }

    /// <summary>
    /// Thrust (N, along f) and air load on the crank (N·m, opposing the spin when positive) of the blade
    /// element at half the radius, for an axial inflow <paramref name="vax"/> (m/s) and crank speed
    /// <paramref name="omega"/> (rad/s).
    /// </summary>
    /// <remarks>
    /// The section moves at u = r·ω in the disc's plane and meets the inflow vax along the axis, so the
    /// air comes at the inflow angle β = atan(vax / u) to the plane and at the speed √(vax² + u²); the
    /// attack is the blade pitch less β. Lift stands perpendicular to that air, drag along it, so lift
    /// tilted back by β and drag both load the crank, and thrust is L·cos β − D·sin β. With these
    /// relations the power the air takes from the crank (load·ω) is never less than thrust × inflow.
    /// </remarks>
    public (float thrust, float load) BladeElement(float vax, float omega)
    {
        float r = 0.25f * propDia;
        float u = r * MathF.Abs(omega);
        float a = MathF.Sqrt(vax * vax + u * u);
        if (a <= minPropAngleSpd) return (0f, 0f);
        float beta = MathF.Atan2(vax, u);
        float phi = propPitch - beta * VMath.Rad2Deg;
        float cl = liftCoeffCurve!.Evaluate(phi / 90f) * (phi >= 0f ? 1f : -1f);
        float q = 0.5f * airDensity * a * a * propArea;
        float lp = q * cl * propLiftFac;
        float phiRad = phi * VMath.Deg2Rad;
        float dp = q * propDragFac * (0.03f * MathF.Cos(phiRad) + MathF.Abs(MathF.Sin(phiRad)));
        float cb = MathF.Cos(beta), sb = MathF.Sin(beta);
        float thrust = lp * cb - dp * sb;
        float load = r * (lp * sb + dp * cb);
        // A crank turning backwards meets the air the other way round: its load opposes that spin too.
        if (omega < 0f) load = -load;
        return (thrust, load);
    }

    private void UpdateVisuals(float dt)
    {
        var s = spinner!.Transform;
        var axis = Transform.Forward;
        s.Rotate(axis, SpinSense * engineRPS * VMath.Rad2Deg * dt, Space.World);
        s.LocalPosition = Vector3.Zero;
        if (prop == null || propFX == null || prop.IsDestroyed || propFX.IsDestroyed) return;
        float q = Math.Clamp(MathF.Abs(engineRPS), 0f, 40f) / 40f;
        prop.GameObject.SetActive(q < 1f);
        bool blur = q >= 0.5f;
        propFX.GameObject.SetActive(blur);
        if (blur && propFXmaterial != null) propFXmaterial.Color = new Color(0f, 0f, 0f, q - 0.5f);
    }

    private void UpdateSound()
    {
        float r = maxRPS != 0f ? engineRPS / maxRPS : 0f;
        int n = sfxLength;
        for (int i = 0; i < n; i++) engineSFX[i].Volume = 0f;
        if (!engineOnPrev && engineOn) engineStartup?.Play();
        if (engineOnPrev && !engineOn) engineShutdown?.Play();
        if (motorControl!.startMotInput > 0f && engineStarter != null && !engineStarter.IsPlaying) engineStarter.Play();
        if (motorControl.startMotInput <= 0f && engineStarter is { IsPlaying: true }) engineStarter.Stop();
        if (engineOn && n > 0)
        {
            float pitch = pitchMin + MathF.Abs(r) * pitchRange;
            for (int i = 0; i < n; i++)
            {
                engineSFX[i].Volume = CrossfadeVolume(i, n, r);
                engineSFX[i].Pitch = pitch;
                if (!engineSFX[i].IsPlaying) engineSFX[i].Play();
            }
            if (r >= 1f) engineSFX[n - 1].Volume = 1f;
            if (engineStartup is { IsPlaying: true }) engineStartup.Pitch = pitch;
        }
        engineOnPrev = engineOn;
    }

    /// <summary>
    /// Volume of running clip <paramref name="i"/> of <paramref name="n"/> at speed ratio <paramref name="r"/>:
    /// clip i is loudest at r = i / (n − 1) and fades linearly to nothing one step either side. A single
    /// clip plays at full volume.
    /// </summary>
    public static float CrossfadeVolume(int i, int n, float r)
    {
        if (n <= 1) return 1f;
        float c = n - 1;
        float x = r * c;
        if (x >= i && x < i + 1) return i + 1 - x;
        if (x >= i - 1 && x < i) return x - (i - 1);
        return 0f;
    }
}
