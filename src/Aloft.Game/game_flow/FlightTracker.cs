using System.Numerics;
using Aloft.Platform;
using Aloft.Scenes;
using Aloft.World;

namespace Aloft.GameFlow;

/// <summary>
/// Follows one flight from lift-off to the end, the same way in the game and in headless runs: it
/// watches the goal cylinders and the task, detects the touchdown from the pilot's contact with the
/// ground or the water and judges it, scores a landing in a landing field, and says when the pilot has
/// come to rest. Runs each physics step, before the step, on the state the previous step left.
/// </summary>
public sealed class FlightTracker : Component
{
    /// <summary>The pilot is at rest when slower than this, m/s, for <see cref="RestSeconds"/>.</summary>
    public const float RestSpeedMs = 0.5f;
    public const float RestSeconds = 1f;

    /// <summary>A flight counts as over this long after its touchdown even if the wind still drags the wing, seconds.</summary>
    public const float SettleSeconds = 20f;

    public Aircraft? aircraft;
    public LaunchRun? launch;
    public GoalTracker goals = new(Array.Empty<GoalCylinder>());
    public TaskProgress? task;
    public LandingField[] landingFields = Array.Empty<LandingField>();

    private GroundProbe? _probe;
    private Vector3 _lastVelocity;
    private float _slowSince = float.NaN;

    /// <summary>Told at the touchdown (the game shows its panel).</summary>
    public event Action<FlightTracker>? TouchedDown;

    /// <summary>Told with each goal or task point reached (the game plays a sound and shows a message).</summary>
    public event Action<GoalReached>? GoalReached;

    public Touchdown? touchdown { get; private set; }
    public Vector3 TouchdownPoint { get; private set; }
    public LandingScore? landingScore { get; private set; }

    /// <summary>Where the flight began (the pilot at lift-off) and the highest point above it, world metres.</summary>
    public Vector3 LaunchPoint { get; private set; }
    public float MaxAltitude { get; private set; } = float.NegativeInfinity;

    /// <summary>Whether the pilot has come to rest on the ground (or in the water) after the touchdown.</summary>
    public bool AtRest { get; private set; }

    /// <summary>The last contact found under the pilot.</summary>
    public GroundContact Contact { get; private set; }

    public bool Airborne => launch?.Phase == LaunchPhase.Flying && touchdown == null;

    /// <summary>Seconds from lift-off to the touchdown (to now while flying); 0 before lift-off.</summary>
    public float FlightSeconds
    {
        get
        {
            float off = launch?.LiftOffTime ?? float.NaN;
            if (float.IsNaN(off)) return 0f;
            return (touchdown?.T ?? Time.TimeSinceLevelLoad) - off;
        }
    }

    /// <summary>Straight-line distance over the ground from lift-off to the pilot now (or the touchdown), metres.</summary>
    public float DistanceM
    {
        get
        {
            if (aircraft == null || float.IsNaN(launch?.LiftOffTime ?? float.NaN)) return 0f;
            var p = touchdown != null ? TouchdownPoint : aircraft.PilotBody.Transform.Position;
            return Vector2.Distance(new(p.X, p.Z), new(LaunchPoint.X, LaunchPoint.Z));
        }
    }

    /// <summary>Highest point above the lift-off, metres (0 for a flight that only went down).</summary>
    public float HeightGainedM => float.IsFinite(MaxAltitude) ? MathF.Max(0f, MaxAltitude - LaunchPoint.Y) : 0f;

    protected override void FixedUpdate()
    {
        if (aircraft == null || AtRest) return;
        _probe ??= GroundProbe.For(Scene, aircraft);
        var pilot = aircraft.PilotBody;
        var p = pilot.Transform.Position;
        var v = pilot.Velocity;
        float t = Time.TimeSinceLevelLoad;
        Contact = _probe.Probe();
        var phase = launch?.Phase ?? LaunchPhase.Flying;

        if (phase == LaunchPhase.Flying && touchdown == null)
        {
            if (!float.IsFinite(MaxAltitude)) LaunchPoint = p;
            MaxAltitude = MathF.Max(MaxAltitude, p.Y);
            if (goals.Update(t, p) > 0)
                for (int i = goals.Reached.Count - 1; i >= 0 && goals.Reached[i].T == t; i--) GoalReached?.Invoke(goals.Reached[i]);
            if (task != null && task.Update(t, p)) GoalReached?.Invoke(task.Reached[^1]);
            if (Contact.HasGround && Contact.Clearance < GroundProbe.ContactTolerance) Land(t, p);
        }
        else if (touchdown != null)
        {
            float speed = v.Length();
            if (speed < RestSpeedMs) { if (float.IsNaN(_slowSince)) _slowSince = t; }
            else _slowSince = float.NaN;
            if ((!float.IsNaN(_slowSince) && t - _slowSince >= RestSeconds) || t - touchdown.Value.T >= SettleSeconds) AtRest = true;
        }
        _lastVelocity = v;
    }

    private void Land(float t, Vector3 p)
    {
        // The speeds of the step before the contact: the contact itself has already braked this one.
        var td = LandingJudge.Judge(t, _lastVelocity, Contact.Normal, Contact.Water);
        touchdown = td;
        TouchdownPoint = p;
        foreach (var f in landingFields)
        {
            if (td.Verdict is LandingVerdict.crash or LandingVerdict.ditched) break;
            float pts = f.Score(p);
            if (pts <= 0f) continue;
            landingScore = new LandingScore(f.Name, f.DistanceToSpot(p), pts);
            break;
        }
        if (Contact.Water)
        {
            // Ditched: the pilot floats where he came down, and the flight is over.
            aircraft!.PilotBody.IsKinematic = true;
            AtRest = true;
        }
        TouchedDown?.Invoke(this);
    }

    /// <summary>The tracker for the scene's landscape: its goals with their cylinders, its task and its landing fields.</summary>
    public static FlightTracker Install(Scene scene, LandscapeDefinition def)
    {
        return new GameObject(scene, "FlightTracker").AddComponent(new FlightTracker
        {
            goals = new GoalTracker(def.Goals.Select(g => g.Cylinder)),
            task = def.Task?.NewProgress(),
            landingFields = def.LandingFields.Select(f => f.Field).ToArray(),
        });
    }
}
