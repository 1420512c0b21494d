using System.Numerics;
using Aloft.Platform;
using Aloft.Platform.Physics;

namespace Aloft.Craft;

/// <summary>
/// The sailboat's helm and crew: turns the "MainSheet", "Steer", "CoMF" and "CoMS" axes (each −1 … 1)
/// into the boom hinge's spring (a hauled sheet pulls the boom in, a slack one lets it swing), the
/// tiller's target angle, and the hull's centre of mass (the crew leaning forward, aft and out).
/// The brakes steer too: right brake turns right, as on the wing.
/// </summary>
/// <remarks>
/// Inputs are read each frame (or, with <see cref="useAxes"/> off, taken from the fields a headless
/// run writes); the centre of mass is set every physics step. A template without a hull body or
/// either hinge leaves the component inert.
/// </remarks>
public sealed class SailBoatControl : Component
{
    public const string axisMainSheet = "MainSheet", axisSteer = "Steer", axisCoMF = "CoMF", axisCoMS = "CoMS";

    public HingeJoint? hjBoom, hjTiller;

    /// <summary>Working copies of the hinges' spring settings taken at set-up: spring (N·m/rad), damper (N·m·s/rad), target (degrees).</summary>
    private (float spring, float damper, float target) jsBoom, jsTiller;

    private RigidBody? rbHull;
    private Vector3 vtCoM;

    /// <summary>Boom hinge spring in N·m/rad with the sheet fully hauled.</summary>
    public float fMainSheetPullStrength = 1f;

    /// <summary>Tiller angle in degrees at full steering input.</summary>
    public float fSteerMaxAngle = 45f;

    /// <summary>Fore-aft centre of mass with no input, m (hull-local z).</summary>
    public float fComForwardRestPos = -1f;

    public float fCoMForwardMaxDist = 1f;
    public float fCoMSidewardMaxDist = 1f;

    /// <summary>Height of the centre of mass in hull coordinates, m.</summary>
    public float fCoMDepth;

    private float fMainSheetInput, fSteerInput, fCoMForwardInput, fCoMSidewardInput;

    /// <summary>
    /// Furthest the boom swings out, degrees either side (0: no stop). The sheet alone is a spring
    /// toward the centre line, so a slack sheet on a run would let the boom swing past square and the
    /// sail push the boat backwards; the shroud stops it here.
    /// </summary>
    public float fBoomMaxAngle;

    /// <summary>Stiffness of that stop, N·m/rad.</summary>
    public float fBoomStopStrength = 3000f;

    private bool _onStop;

    /// <summary>Read the named axes each frame; off, the raw inputs below are used as they stand.</summary>
    public bool useAxes = true;

    /// <summary>Raw inputs, −1 … 1, used when <see cref="useAxes"/> is off (and written from the axes when on).</summary>
    public float mainSheet = -1f, steer, comForward, comSideward;

    private bool inert = true;

    /// <summary>The sheet as hauled, 0 (slack) … 1 (hauled).</summary>
    public float MainSheet01 => fMainSheetInput;

    /// <summary>Tiller target in degrees.</summary>
    public float TillerTargetDeg => fSteerInput;

    /// <summary>The centre of mass being set, hull-local m.</summary>
    public Vector3 CenterOfMassSet => vtCoM;

    protected override void Start()
    {
        rbHull = GetComponent<RigidBody>();
        inert = rbHull is null || hjBoom is null || hjTiller is null;
        if (inert) return;
        jsBoom = (hjBoom!.Spring, hjBoom.Damper, hjBoom.TargetPosition);
        jsTiller = (hjTiller!.Spring, hjTiller.Damper, hjTiller.TargetPosition);
        Apply();
        FixedUpdate();
    }

    protected override void Update()
    {
        if (inert) return;
        if (useAxes)
        {
            var input = Scene.Services.Input;
            mainSheet = input.GetAxis(axisMainSheet);
            steer = VMath.Clamp(input.GetAxis(axisSteer) + input.GetAxis("Brake_R") - input.GetAxis("Brake_L"), -1f, 1f);
            comForward = input.GetAxis(axisCoMF);
            comSideward = input.GetAxis(axisCoMS);
        }
        Apply();
    }

    private void Apply()
    {
        static float Axis(float v) => float.IsFinite(v) ? VMath.Clamp(v, -1f, 1f) : 0f;
        fMainSheetInput = (Axis(mainSheet) + 1f) * 0.5f;
        fSteerInput = Axis(steer) * fSteerMaxAngle;
        fCoMForwardInput = Axis(comForward) * fCoMForwardMaxDist + fComForwardRestPos;
        fCoMSidewardInput = Axis(comSideward) * fCoMSidewardMaxDist;

        hjBoom!.UseSpring = true;
        if (!_onStop) SheetSpring();
        hjTiller!.UseSpring = true;
        hjTiller.Spring = jsTiller.spring;
        hjTiller.Damper = jsTiller.damper;
        hjTiller.TargetPosition = fSteerInput;
    }

    private void SheetSpring()
    {
        hjBoom!.Spring = fMainSheetInput * fMainSheetPullStrength;
        hjBoom.Damper = jsBoom.damper;
        hjBoom.TargetPosition = jsBoom.target;
    }

    protected override void FixedUpdate()
    {
        if (inert || rbHull!.IsDestroyed) return;
        if (fBoomMaxAngle > 0f)
        {
            float a = hjBoom!.Angle;
            bool over = MathF.Abs(a) > fBoomMaxAngle;
            if (over)
            {
                // Pressed against the stop: a stiff spring back to it, never weaker than the sheet.
                hjBoom.Spring = MathF.Max(fBoomStopStrength, fMainSheetInput * fMainSheetPullStrength);
                hjBoom.TargetPosition = MathF.Sign(a) * fBoomMaxAngle;
            }
            else if (_onStop) SheetSpring();
            _onStop = over;
        }
        var c = new Vector3(fCoMSidewardInput, fCoMDepth, fCoMForwardInput);
        if (c != vtCoM || rbHull.CenterOfMass != c)
        {
            vtCoM = c;
            rbHull.CenterOfMass = c;
        }
    }
}
