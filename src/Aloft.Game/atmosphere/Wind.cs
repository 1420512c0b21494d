using System.Numerics;
using Aloft.Aero;
using Aloft.Settings;
using Aloft.Platform;
using Aloft.Platform.UI;
using Aloft.World;

namespace Aloft.Atmosphere;

/// <summary>
/// The single-point wind source: a wind of constant speed whose direction follows the ground (or the
/// water surface) between a point's foot and the ground twice its height downwind; no thermals, no
/// fading with height. It serves the whole-body fluid controllers and the wind arrows, keeps the wind
/// needle, the two sliders and the speed label in step with its setting, stores the setting, and stands
/// the windsock at the launch.
/// </summary>
/// <remarks>
/// One source per scene, found with <see cref="In"/> (a per-scene slot, not a static, so flights in
/// one process never share a wind). A bearing θ is where the wind comes from, as everywhere in the
/// game: the air moves along −(sin θ, 0, cos θ). In a flight scene the source follows the wind
/// field's base wind (<see cref="follow"/>), so windsock, arrows and streams agree.
/// </remarks>
public sealed class Wind : Component, IWindSource, IPointWind
{
    /// <summary>Below this configured or current speed (m/s) the wind is exactly zero.</summary>
    public const float fMinWindSpd = 0.001f;

    public const float fMstoKnots = 1.94f;

    /// <summary>Ground heights; without it the ground is level at y = 0.</summary>
    public TerrainManager? terrain;

    /// <summary>Unit horizontal direction in which the air moves; set by <see cref="ChangeDir"/>.</summary>
    public Vector3 vtWindDir;

    /// <summary>A marker stood at the launch at set-up, 3.5 m over the ground (the scenes' pole windsocks place themselves).</summary>
    public GameObject? windSock;

    /// <summary>The menu's wind needle, turned to the bearing.</summary>
    public UiElement? goNeedle;

    /// <summary>Reference point of the shared wind <see cref="vtWorldPointWind"/>.</summary>
    public GameObject? goGlobalWindPoint;

    public Slider? sWindSpd, sWindDir;
    public Label? tWindSpd;

    /// <summary>The launch sites (world); the windsock stands at the stored choice ("SpawnPoint"), or the first.</summary>
    public Vector3[] launchSites = Array.Empty<Vector3>();

    /// <summary>Wind at <see cref="goGlobalWindPoint"/> (m/s, world), refreshed each frame.</summary>
    public Vector3 vtWorldPointWind;

    /// <summary>Wind bearing in degrees (where it comes from).</summary>
    public float fWindDir;

    /// <summary>Speed in m/s used when the player has stored none (or flies in the default wind).</summary>
    public float fWindSpd = 5f;

    /// <summary>Current wind speed, m/s.</summary>
    public float fWindSpdCurr;

    public bool bUseWorldPointWind = true;

    /// <summary>Public copy of <see cref="vtWindDir"/>.</summary>
    public Vector3 vtDir;

    /// <summary>In a flight scene: the wind field whose base wind this source mirrors every frame.</summary>
    public Wind2? follow;

    /// <summary>Height of the water surface, or null: over water the surface is the ground the wind follows.</summary>
    public float? waterLevel;

    private sealed class Slot
    {
        public Wind? Current;
    }

    /// <summary>The scene's wind source, or null when it has none.</summary>
    public static Wind? In(Scene scene) => scene.Local<Slot>().Current;

    protected override void Awake()
    {
        Scene.Local<Slot>().Current = this;
        IPointWind.Register(Scene, this);
    }

    /// <summary>The shared reference-point wind (<see cref="vtWorldPointWind"/>).</summary>
    public Vector3 ReferencePointWind => vtWorldPointWind;

    protected override void Start()
    {
        var prefs = Scene.Services.Preferences;
        if (follow != null) Mirror();
        else if (prefs.HasKey(SettingsKeys.pk_UseDefaultWind) && prefs.GetInt(SettingsKeys.pk_UseDefaultWind) == 0)
        {
            ChangeDir(prefs.HasKey(SettingsKeys.pk_WindDir) ? prefs.GetFloat(SettingsKeys.pk_WindDir) : fWindDir);
            ChangeSpd(prefs.HasKey(SettingsKeys.pk_WindSpd) ? prefs.GetFloat(SettingsKeys.pk_WindSpd) : fWindSpd);
        }
        else
        {
            // The default wind of the place: its bearing and configured speed, without storing them
            // (the stored values stay the player's own).
            SetDir(fWindDir);
            SetSpd(fWindSpd);
        }
        if (windSock != null && launchSites.Length > 0)
        {
            int i = prefs.HasKey(SettingsKeys.pk_SpawnPoint) ? prefs.GetInt(SettingsKeys.pk_SpawnPoint) : 0;
            var p = launchSites[i >= 0 && i < launchSites.Length ? i : 0];
            windSock.Transform.Position = new Vector3(p.X, Ground(p) + 3.5f, p.Z);
        }
        Update();
    }

    protected override void Update()
    {
        if (follow != null) Mirror();
        if (bUseWorldPointWind && goGlobalWindPoint != null)
        {
            var p = goGlobalWindPoint.Transform.Position;
            vtWorldPointWind = GetWind(p, p.Y);
        }
    }

    /// <summary>Takes the wind field's base wind when it changed (the in-game menu sets it there).</summary>
    private void Mirror()
    {
        var d = follow!.windDir;
        float spd = follow.windSpd;
        if (d != -vtWindDir || spd != fWindSpdCurr)
        {
            // windDir = −(sin θ, 0, cos θ): θ = atan2(−x, −z).
            float bearing = MathF.Atan2(-d.X, -d.Z) * VMath.Rad2Deg;
            if (bearing < 0f) bearing += 360f;
            SetDir(bearing);
            SetSpd(spd);
        }
    }

    /// <summary>Sets the bearing (degrees, where the wind comes from), turns the needle, moves the slider and stores it.</summary>
    public void ChangeDir(float fNew)
    {
        if (!float.IsFinite(fNew)) return;
        SetDir(fNew);
        Scene.Services.Preferences.SetFloat(SettingsKeys.pk_WindDir, fNew);
    }

    /// <summary>Sets the speed (m/s), moves the slider, writes the label and stores it.</summary>
    public void ChangeSpd(float fNew)
    {
        if (!float.IsFinite(fNew) || fNew < 0f) return;
        SetSpd(fNew);
        Scene.Services.Preferences.SetFloat(SettingsKeys.pk_WindSpd, fNew);
    }

    private void SetDir(float fNew)
    {
        if (goNeedle != null) goNeedle.Rotation = -fNew;
        sWindDir?.SetValueWithoutNotify(fNew);
        fWindDir = fNew;
        float th = fNew * VMath.Deg2Rad;
        vtWindDir = VMath.Normalize(new Vector3(-MathF.Sin(th), 0f, -MathF.Cos(th)));
        vtDir = vtWindDir;
    }

    private void SetSpd(float fNew)
    {
        fWindSpdCurr = fNew;
        sWindSpd?.SetValueWithoutNotify(fNew);
        if (tWindSpd != null) tWindSpd.Text = SpeedText(fNew);
    }

    /// <summary>"Wind Spd: 19.4 Knots" for 10 m/s.</summary>
    public static string SpeedText(float ms) => "Wind Spd: " + (ms * fMstoKnots).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " Knots";

    /// <summary>The wind at a point for an asker standing there (the windsocks' reading).</summary>
    public Vector3 WindAt(Vector3 worldPos) => GetWind(worldPos, worldPos.Y);

    /// <summary>The surface the wind follows: the ground, or the water where it stands over the ground.</summary>
    public float Ground(Vector3 p)
    {
        float h = terrain != null ? terrain.SampleHeight(p) : 0f;
        return waterLevel is float w && w > h ? w : h;
    }

    /// <summary>
    /// The wind (m/s, world) at <paramref name="worldPoint"/> for an asker at height
    /// <paramref name="askerHeight"/> (normally the point's own): along the surface from the point's foot
    /// to the surface twice the height above it downwind, at the current speed. Zero on the surface itself.
    /// </summary>
    public Vector3 GetWind(Vector3 worldPoint, float askerHeight)
    {
        if (fWindSpdCurr <= fMinWindSpd || !VMath.IsFinite(worldPoint)) return Vector3.Zero;
        float h = Ground(worldPoint);
        // A point at or below the surface has no wind (never one reversed by a negative height).
        float above = askerHeight - h;
        if (!(above > 0f)) return Vector3.Zero;
        var w = worldPoint + vtWindDir * (above * 2f);
        w.Y = Ground(w);
        var g = new Vector3(worldPoint.X, h, worldPoint.Z);
        return VMath.Normalize(w - g) * fWindSpdCurr;
    }
}
