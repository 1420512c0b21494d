using System.Numerics;
using Aloft.Aero;
using Aloft.Atmosphere;
using Aloft.Input;
using Aloft.Platform;
using Aloft.Platform.Physics;
using Aloft.Platform.Rendering;
using Aloft.Platform.UI;
using Aloft.World;
using Aloft.Flight;
using Aloft.Settings;

namespace Aloft.CameraHud;

/// <summary>
/// The player's camera rig with five modes: 0 a smoothed chase camera, 1 a ridge-soaring camera upwind
/// of the pilot, 2 a static camera on the ground that re-plants itself ahead of the pilot, 3 a camera
/// fixed in the aircraft and 4 a first-person camera at the pilot's head that looks into turns. The key
/// "c" (or a control bound to <see cref="ChangeCam"/>) cycles them; the mode is kept in the preferences
/// store under "iCam".
/// </summary>
/// <remarks>
/// Runs in the late per-frame phase so it sees the aircraft's final pose of the frame. Started by the
/// in-game manager through <see cref="StartS"/> once the aircraft stands at its launch site; until then
/// it does nothing. The static camera's first spot: when the static mode is entered while the aircraft
/// is still within 200 m of the launch, the camera stands at the launch site's static-camera spot (the
/// site's offset, or 20 m behind and 20 m to the right of the launch when the site has none) at eye
/// height above the terrain, where a spectator would watch the take-off; otherwise it stays where the
/// previous mode left it until the aircraft is 200 m away. It then re-plants ahead of the aircraft's
/// track and off to one side (<see cref="StatCamAhead"/>, <see cref="StatCamSide"/>), on the ground when
/// the aircraft flies low there, otherwise <see cref="StatCamBelow"/> below the aircraft's height, so
/// the glider passes close by instead of as a speck high overhead.
/// Every mode keeps clear of the ground and the aircraft (<see cref="KeepClear"/>): at least
/// <see cref="groundClearance"/> above the terrain, with the terrain out of the line of sight to the
/// pilot, and the outside cameras at least <see cref="minWingDistance"/> from the pilot so they never
/// sit among the lines or inside the canopy, even when a tight turn or a Reset would pull them in.
/// </remarks>
public sealed class CameraControl : Component
{
    public const string camWord = "Camera ";
    public const int camNum = 5;
    /// <summary>Height of a camera standing on the terrain, metres above the ground.</summary>
    public const float eyeHeight = 1.8f;
    /// <summary>Horizontal distance in metres at which the static camera re-plants itself.</summary>
    public const float StatCamRange = 200f;
    /// <summary>Offset of the launch spot (right, up, back of the launch bearing) used when a site carries none.</summary>
    public static readonly Vector3 DefaultStatCamOffset = new(20f, 0f, -20f);
    /// <summary>Where the static camera re-plants: metres ahead along the track and to the side of it.</summary>
    public const float StatCamAhead = 130f, StatCamSide = 35f;
    /// <summary>Metres below the aircraft a re-planted static camera hangs when the ground there is further down.</summary>
    public const float StatCamBelow = 12f;
    /// <summary>Metres of terrain clearance of every outside camera (the pilot's own views keep half a metre).</summary>
    public float groundClearance = 1.5f;
    /// <summary>Closest an outside camera comes to the pilot, metres: beyond the lines and the canopy overhead.</summary>
    public float minWingDistance = 12f;

    public Label? camText;
    public GameObject? goObj;
    public IFlightHost? gameMan;
    public RigidBody? rbObj;
    public Vector3 targetOffset;
    public float distance = 20f;
    public float height = 4f;
    /// <summary>Time constant in seconds of the follow camera's plan-position filter.</summary>
    public float rotationDamping = 0.95f;
    /// <summary>Rate per second of the follow camera's height interpolation.</summary>
    public float heightDamping = 0.5f;
    public Transform? target;
    public float currentHeight;
    public float soarDist = 25f;
    public float soarHeight = 3.5f;
    public Vector3 vtPOVPos;
    public Vector3 vtFPVPos;
    public float fpvVertLookOffset;
    public Vector3 soarCamWind;
    public LowPassFilterV3 statCamLP = new();
    public LowPassFilterV3 fpvCamLP_Forward = new();
    public LowPassFilterV3 fpvCamLP_Vel = new();
    public LowPassFilter fpvCamLP_Input = new();
    public Camera? cam;
    public int iCam;
    public TerrainManager? terrainManager;
    public LowPassFilterV3 lp_trgtForward = new();

    /// <summary>The static camera's ground spot at the stored launch site, worked out at <see cref="StartS"/>; null without launch records.</summary>
    public Vector3? statCamLaunchSpot;

    private bool _started;

    /// <summary>Vertical field of view (degrees) and near clip (metres) of each mode.</summary>
    public static (float fov, float near) Lens(int mode) => mode switch
    {
        0 => (60f, 3f),
        1 => (60f, 3f),
        2 => (60f, 0.5f),
        3 => (115f, 0.5f),
        4 => (95f, 0.1f),
        _ => (float.NaN, float.NaN),
    };

    /// <summary>Starts the rig: called by the in-game manager once the aircraft stands at its launch site.</summary>
    public void StartS()
    {
        terrainManager = Scene.FindObjectOfType<TerrainManager>();
        target = goObj?.Transform;
        cam = GetComponent<Camera>();
        var prefs = Scene.Services.Preferences;
        if (!prefs.HasKey(SettingsKeys.pk_iCam)) prefs.SetInt(SettingsKeys.pk_iCam, 1);
        iCam = prefs.GetInt(SettingsKeys.pk_iCam);
        statCamLaunchSpot = LaunchSpot();
        _started = true;
        OnCamChange();
    }

    /// <summary>Next mode, wrapping from the last to the first; stored at once.</summary>
    public void ChangeCam()
    {
        iCam = iCam + 1 >= camNum || iCam < 0 ? 0 : iCam + 1;
        Scene.Services.Preferences.SetInt(SettingsKeys.pk_iCam, iCam);
        OnCamChange();
    }

    /// <summary>Applies the current mode: readout, lens and the mode's filters.</summary>
    public void OnCamChange()
    {
        if (camText != null) camText.Text = camWord + (iCam + 1).ToString("0");
        var (fov, near) = Lens(iCam);
        if (cam != null && !float.IsNaN(fov))
        {
            cam.FieldOfView = fov;
            cam.NearClipPlane = near;
        }
        switch (iCam)
        {
            case 0:
            {
                if (target == null) break;
                var b = target.Position;
                var launch = LaunchPosition();
                if (launch.HasValue && Time.TimeSinceLevelLoad < 1f) b = launch.Value;
                currentHeight = b.Y;
                lp_trgtForward.Initialize(rotationDamping, b - target.Forward * distance);
                break;
            }
            case 1:
                soarCamWind = -Wind2.BaseWindOf(Scene);
                if (soarCamWind.Length() <= 0.001f) soarCamWind = Vector3.UnitX;
                soarCamWind = VMath.Normalize(soarCamWind);
                break;
            case 2:
                if (goObj == null) break;
                statCamLP.Initialize(0.9f, goObj.Transform.Position);
                if (statCamLaunchSpot is Vector3 spot && LaunchPosition() is Vector3 lp && HorizontalDistance(goObj.Transform.Position, lp) < StatCamRange)
                {
                    Transform.Position = spot;
                    Transform.LookAt(goObj.Transform.Position);
                }
                else if (!IsClear(Transform.Position, goObj.Transform.Position)) Replant(goObj.Transform.Position);
                break;
            case 4:
                if (rbObj == null) break;
                fpvCamLP_Forward.Initialize(0.85f, rbObj.Transform.Forward);
                fpvCamLP_Vel.Initialize(0.9f, VMath.Normalize(rbObj.Velocity));
                fpvCamLP_Input.Initialize(0.96f, 0f);
                break;
        }
    }

    protected override void LateUpdate()
    {
        if (!_started) return;
        if (Scene.Services.Input.GetKeyDown("c")) ChangeCam();
        Place();
    }

    /// <summary>Moves the camera as its mode does each frame (a paused replay moves it without a frame of the flight).</summary>
    public void Place()
    {
        if (!_started) return;
        switch (iCam)
        {
            case 1: SoaringCam(); break;
            case 2: StatCam(); break;
            case 3: POVCam(); break;
            case 4: FPVCam(); break;
            default: FollowCam(); break;
        }
        if (goObj != null) KeepClear(iCam is 3 or 4);
    }

    /// <summary>
    /// Moves the camera out of the ground and, for the outside modes, out of the wing: pushed away from
    /// the pilot horizontally to <see cref="minWingDistance"/>, raised to <see cref="groundClearance"/>
    /// above the terrain, and raised further until no terrain lies between it and the pilot. The view
    /// keeps its direction, turned back onto the pilot when the camera had to move.
    /// </summary>
    public void KeepClear(bool onboard)
    {
        if (goObj == null) return;
        var pilot = goObj.Transform.Position;
        var pos = Transform.Position;
        var start = pos;
        if (!onboard)
        {
            var d = new Vector2(pos.X - pilot.X, pos.Z - pilot.Z);
            float dist3 = Vector3.Distance(pos, pilot);
            if (dist3 < minWingDistance)
            {
                // Out along the present bearing from the pilot, or behind it when the camera sits on top.
                var dir = d.Length() > 0.5f ? Vector2.Normalize(d) : -Horizontal(goObj.Transform.Forward);
                float dy = pos.Y - pilot.Y;
                float need = MathF.Sqrt(MathF.Max(minWingDistance * minWingDistance - dy * dy, 0f));
                pos = new Vector3(pilot.X + dir.X * need, pos.Y, pilot.Z + dir.Y * need);
            }
        }
        if (terrainManager != null)
        {
            float clearance = onboard ? 0.5f : groundClearance;
            pos.Y = MathF.Max(pos.Y, GroundHeight(pos) + clearance);
            if (!onboard) pos.Y += SightRise(pos, pilot);
        }
        if (pos == start) return;
        Transform.Position = pos;
        if (!onboard) Transform.LookAt(iCam == 2 ? statCamLP.value : pilot + targetOffset);
    }

    /// <summary>How far the camera must rise so that the terrain lies below the sight line to the pilot (metres, 0 when clear).</summary>
    private float SightRise(Vector3 cam, Vector3 pilot)
    {
        float rise = 0f;
        const int samples = 12;
        for (int i = 1; i < samples; i++)
        {
            float f = i / (float)samples;
            var q = Vector3.Lerp(cam, pilot, f);
            float deficit = GroundHeight(q) + 1f - q.Y;
            // Raising the camera end by r lifts this point by r (1 − f).
            if (deficit > 0f) rise = MathF.Max(rise, deficit / (1f - f));
        }
        return MathF.Min(rise, 500f);
    }

    private bool IsClear(Vector3 cam, Vector3 pilot) => terrainManager == null || (cam.Y >= GroundHeight(cam) + 0.5f && SightRise(cam, pilot) <= 0f);

    private static Vector2 Horizontal(Vector3 v)
    {
        var h = new Vector2(v.X, v.Z);
        return h.LengthSquared() > 1e-8f ? Vector2.Normalize(h) : new Vector2(0f, 1f);
    }

    public void FollowCam()
    {
        if (target == null) return;
        float dt = Time.DeltaTime;
        var p = target.Position + targetOffset;
        currentHeight = VMath.Lerp(currentHeight, p.Y + height, dt * heightDamping);
        var c = lp_trgtForward.Filter(p - target.Forward * distance, dt);
        Transform.Position = new Vector3(c.X, currentHeight, c.Z);
        Transform.LookAt(p);
    }

    public void SoaringCam()
    {
        if (goObj == null || rbObj == null) return;
        var p = goObj.Transform.Position;
        var v = rbObj.Velocity;
        float wx = soarCamWind.X, wz = soarCamWind.Z;
        var o = new Vector3(wx * soarDist - v.X * MathF.Abs(wz), soarHeight, wz * soarDist - v.Z * MathF.Abs(wx));
        Transform.Position = p + o;
        Transform.LookAt(p + new Vector3(0f, 2f, 0f));
    }

    public void StatCam()
    {
        if (goObj == null) return;
        var p = goObj.Transform.Position;
        if (HorizontalDistance(p, Transform.Position) >= StatCamRange) Replant(p);
        Transform.LookAt(statCamLP.Filter(p, Time.DeltaTime));
    }

    /// <summary>The static camera's next spot: ahead along the track and to the side, low near the ground or just below the aircraft.</summary>
    private void Replant(Vector3 p)
    {
        var v = rbObj?.Velocity ?? Vector3.Zero;
        var track = new Vector2(v.X, v.Z).Length() > 1f ? Horizontal(v) : Horizontal(goObj!.Transform.Forward);
        var side = new Vector2(track.Y, -track.X);
        var q2 = new Vector2(p.X, p.Z) + track * StatCamAhead + side * StatCamSide;
        var q = new Vector3(q2.X, 0f, q2.Y);
        float ground = GroundHeight(q) + eyeHeight;
        q.Y = MathF.Max(ground, p.Y - StatCamBelow);
        Transform.Position = q;
        // The view keeps looking where the filter says; it swings to the aircraft within a second.
    }

    public void POVCam()
    {
        if (goObj == null) return;
        var t = goObj.Transform;
        Transform.SetPositionAndRotation(t.TransformPoint(vtPOVPos), t.Rotation);
    }

    public void FPVCam()
    {
        if (goObj == null || rbObj == null) return;
        var t = goObj.Transform;
        var pos = t.TransformPoint(vtFPVPos);
        Transform.Position = pos;
        float k = fpvCamLP_Input.Filter(Scene.Flight.Pilot.fLeftIn - Scene.Flight.Pilot.fRightIn);
        var f = fpvCamLP_Forward.Filter(t.Forward);
        var d = f + t.Right * k + t.Up * fpvVertLookOffset;
        var v = fpvCamLP_Vel.Filter(VMath.Normalize(rbObj.Velocity)) * 0.4f;
        Transform.LookAt(pos + d + v, t.Up);
    }

    private float GroundHeight(Vector3 p) => terrainManager?.SampleHeight(p) ?? 0f;

    private static float HorizontalDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    /// <summary>The stored launch site's record, or null without records or with a stored index outside them.</summary>
    private (Vector3 Position, Vector3 StatCamOffset, float BearingDeg)? LaunchRecord()
    {
        if (gameMan == null || gameMan.LaunchSiteCount == 0) return null;
        int i = Scene.Services.Preferences.GetInt(SettingsKeys.pk_SpawnPoint);
        if (i < 0 || i >= gameMan.LaunchSiteCount) return null;
        return gameMan.LaunchSite(i);
    }

    private Vector3? LaunchPosition() => LaunchRecord()?.Position;

    private Vector3? LaunchSpot()
    {
        if (LaunchRecord() is not { } record) return null;
        var (position, statCamOffset, bearingDeg) = record;
        var offset = statCamOffset;
        if (offset == Vector3.Zero)
        {
            // Right and back of the launch bearing (0 towards +z, growing towards +x).
            float th = bearingDeg * VMath.Deg2Rad;
            var fwd = new Vector3(MathF.Sin(th), 0f, MathF.Cos(th));
            var right = new Vector3(fwd.Z, 0f, -fwd.X);
            offset = right * DefaultStatCamOffset.X + fwd * DefaultStatCamOffset.Z;
        }
        var q = position + offset;
        return new Vector3(q.X, GroundHeight(q) + eyeHeight, q.Z);
    }
}
