using System.Numerics;
using Aloft.World;
using Aloft.Craft;
using Aloft.GameFlow;
using Aloft.Settings;
using Aloft.Platform;
using Aloft.Platform.Storage;
using Aloft.Scenes;

namespace Aloft.Cli;

/// <summary>
/// A sail without a window: the game's own sailing scene on a landscape's water, with the player's
/// settings in a fresh in-memory store and the helm driven by an inputs timeline. Advance it with
/// <see cref="Frame"/>.
/// </summary>
public sealed class SailSession
{
    private int _next;

    public SailSession(string landscape, string boat = SailScene.DefaultBoat, float? windSpeedMs = null, float? windDirDeg = null,
        List<BoatInputKey>? inputs = null, string? contentRoot = null, float fps = 50f)
    {
        var prefs = new MemoryPreferences();
        if (windSpeedMs != null || windDirDeg != null)
        {
            // The player's own wind; a part not given keeps the scene's default.
            var probe = LandscapeLoader.Load(landscape, contentRoot).Definition;
            prefs.SetInt(SettingsKeys.pk_UseDefaultWind, 0);
            prefs.SetFloat(SettingsKeys.pk_WindSpd, windSpeedMs ?? SailScene.DefaultWindMs);
            prefs.SetFloat(SettingsKeys.pk_WindDir, windDirDeg ?? (probe.LaunchSites.Count > 0 ? probe.LaunchSites[0].WindDir : 0f));
        }
        Scene = new Scene("sail") { Services = new AppServices(prefs) };
        Objects = SailScene.Build(Scene, landscape, boat, contentRoot);
        Objects.Boat.Control.useAxes = false;
        Inputs = inputs ?? new List<BoatInputKey>();
        Fps = fps;
        Scene.FinishLoading();
        ApplyInputs();
    }

    public Scene Scene { get; }
    public SailSceneObjects Objects { get; }
    public Boat Boat => Objects.Boat;
    public List<BoatInputKey> Inputs { get; }
    public float Fps { get; }
    public float T { get; private set; }

    public void Frame()
    {
        float dt = 1f / Fps;
        T += dt;
        ApplyInputs();
        Scene.Services.Input.BeginFrame();
        Scene.Tick(dt);
    }

    public void RunUntil(float t)
    {
        while (T < t - 1e-4f) Frame();
    }

    private void ApplyInputs()
    {
        while (_next < Inputs.Count && Inputs[_next].t <= T + 1e-6f)
        {
            var k = Inputs[_next++];
            var c = Boat.Control;
            c.mainSheet = k.mainSheet;
            c.steer = k.steer;
            c.comForward = k.comF;
            c.comSideward = k.comS;
        }
    }

    /// <summary>Speed over the water, m/s, horizontal.</summary>
    public float SpeedMs => new Vector2(Boat.HullBody.Velocity.X, Boat.HullBody.Velocity.Z).Length();

    /// <summary>Heading in degrees [0, 360).</summary>
    public float HeadingDeg => BoatHud.Heading(Boat.Hull.Transform.Forward);

    /// <summary>Heel in degrees, positive to starboard.</summary>
    public float HeelDeg => MathF.Asin(VMath.Clamp(-Boat.Hull.Transform.Right.Y, -1f, 1f)) * VMath.Rad2Deg;

    /// <summary>Every body of the boat is finite.</summary>
    public bool AllFinite() => VMath.IsFinite(Boat.HullBody.Transform.Position) && VMath.IsFinite(Boat.Boom.Transform.Position) && VMath.IsFinite(Boat.Tiller.Transform.Position);
}
