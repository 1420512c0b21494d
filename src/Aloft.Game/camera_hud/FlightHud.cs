using System.Numerics;
using Aloft.Platform;
using Aloft.Platform.Audio;
using Aloft.Platform.Rendering;
using Aloft.Platform.UI;
using Aloft.Sounds;

namespace Aloft.CameraHud;

/// <summary>
/// The flight scene's instruments and camera rig: a canvas with the variometer column on the left (climb
/// and sink bars either side of a zero line, climb, altitude and airspeed readouts), the compass, wind and
/// goal arrows on the right, the brake readout at the bottom left and the camera readout at the top; the
/// <see cref="CameraControl"/> on the scene's camera object. <see cref="BindAircraft"/> points everything
/// at the flown aircraft's pilot body and gives it the audio variometer.
/// </summary>
/// <remarks>
/// Canvas units are pixels of a 1280 × 720 screen, scaled with the window by the geometric mean of the
/// width and height ratios, so the instruments keep their share of the screen at any window size. The
/// numbers are large white text on dark panels; bars and arrows have their own colours (green climb, red
/// sink, blue wind, yellow goal, red needle).
/// </remarks>
public sealed class FlightHud
{
    public static readonly Color ClimbGreen = new(0.2f, 0.9f, 0.35f);
    public static readonly Color SinkRed = new(0.95f, 0.25f, 0.2f);
    public static readonly Color WindBlue = new(0.35f, 0.75f, 1f);
    public static readonly Color GoalYellow = new(1f, 0.85f, 0.15f);
    public static readonly Color NeedleRed = new(1f, 0.3f, 0.25f);
    private static readonly Color PanelColor = new(0.05f, 0.07f, 0.1f, 0.6f);

    /// <summary>Tone pitch at zero climb and its change per m/s: 1.0 → 600 Hz level, 1.3 at 3 m/s climb, 0.5 at the −5 m/s clamp.</summary>
    public const float VarioPitchOffset = 1f;
    public const float VarioPitchGain = 0.1f;

    public required Canvas Canvas { get; init; }
    public required FlightInfo Info { get; init; }
    public required CameraControl Rig { get; init; }
    public required Label CamText { get; init; }
    public Vario? Vario { get; private set; }
    /// <summary>The flown aircraft's shadow on the terrain (made at <see cref="BindAircraft"/>).</summary>
    public World.SceneryShadow? Shadow { get; private set; }

    /// <summary>
    /// Builds the display and puts the camera rig (with a camera, if it has none) on <paramref name="cameraObject"/>.
    /// Call while the scene is being built; the rig waits for <see cref="CameraControl.StartS"/>.
    /// </summary>
    public static FlightHud Build(Scene scene, GameObject cameraObject, IFlightHost? gameMan = null)
    {
        var canvasObj = new GameObject(scene, "FlightDisplay");
        var canvas = canvasObj.AddComponent(new Canvas { SortOrder = 0, KeyNavigation = false });
        var root = canvasObj.Transform;

        T Add<T>(Transform parent, string name, T el, Vector2 anchor, Vector2 pos, Vector2 size) where T : UiElement
        {
            var e = new GameObject(scene, name, parent).AddComponent(el);
            e.Place(anchor, pos, size);
            return e;
        }
        Label Text(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, float font, TextAlign align = TextAlign.Left, string text = "") =>
            Add(parent, name, new Label { Text = text, FontSize = font, Alignment = align, Color = Color.White }, anchor, pos, size);

        // Left: the variometer column.
        var vario = Add(root, "VarioPanel", new Panel { Color = PanelColor }, new Vector2(0, 0.5f), new Vector2(14, -10), new Vector2(220, 400)).Transform;
        Add(vario, "BarTrack", new Panel { Color = new Color(0, 0, 0, 0.45f) }, new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(44, 372));
        var green = Add(vario, "ClimbBar", new UiImage { Color = ClimbGreen, FillMethod = FillMethod.Vertical, FillOrigin = FillOrigin.Bottom },
            new Vector2(0, 0.5f), new Vector2(16, -93), new Vector2(40, 182));
        var red = Add(vario, "SinkBar", new UiImage { Color = SinkRed, FillMethod = FillMethod.Vertical, FillOrigin = FillOrigin.Top },
            new Vector2(0, 0.5f), new Vector2(16, 93), new Vector2(40, 182));
        Add(vario, "ZeroLine", new Panel { Color = Color.White }, new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(56, 3));
        var vspd = Text(vario, "ClimbText", new Vector2(1, 0), new Vector2(-12, 18), new Vector2(140, 52), 44, TextAlign.Right, "0.0");
        Text(vario, "ClimbUnit", new Vector2(1, 0), new Vector2(-12, 70), new Vector2(140, 22), 18, TextAlign.Right, "m/s");
        var alt = Text(vario, "AltText", new Vector2(1, 0), new Vector2(-12, 150), new Vector2(140, 44), 36, TextAlign.Right, "0");
        Text(vario, "AltUnit", new Vector2(1, 0), new Vector2(-12, 194), new Vector2(140, 22), 18, TextAlign.Right, "m alt");
        var spd = Text(vario, "SpeedText", new Vector2(1, 0), new Vector2(-12, 274), new Vector2(140, 44), 36, TextAlign.Right, "0");
        Text(vario, "SpeedUnit", new Vector2(1, 0), new Vector2(-12, 318), new Vector2(140, 22), 18, TextAlign.Right, "km/h");

        // Right: compass, wind and goal.
        // Below the in-game menu's button in the top right corner.
        var nav = Add(root, "NavPanel", new Panel { Color = PanelColor }, new Vector2(1, 0), new Vector2(-14, 64), new Vector2(210, 400)).Transform;
        var dial = Add(nav, "CompassDial", new UiImage { Picture = HudPictures.Dial, Color = Color.White }, new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(170, 170));
        foreach (var (letter, offset) in new[] { ("N", new Vector2(0, -52)), ("E", new Vector2(52, 0)), ("S", new Vector2(0, 52)), ("W", new Vector2(-52, 0)) })
            Text(dial.Transform, "Dial" + letter, new Vector2(0.5f, 0.5f), offset, new Vector2(30, 30), 22, TextAlign.Center, letter);
        var needle = Add(dial.Transform, "CompassNeedle", new UiImage { Picture = HudPictures.Needle, Color = NeedleRed }, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(92, 92));

        // Arrows turn about their centres.
        UiImage ArrowAt(string name, Color c, Vector2 centre)
        {
            var a = Add(nav, name, new UiImage { Picture = HudPictures.Arrow, Color = c }, Vector2.Zero, centre, new Vector2(84, 84));
            a.Pivot = new Vector2(0.5f, 0.5f);
            return a;
        }
        var windArrow = ArrowAt("WindArrow", WindBlue, new Vector2(56, 242));
        Text(nav, "WindLabel", new Vector2(0, 0), new Vector2(110, 204), new Vector2(90, 20), 16, TextAlign.Left, "WIND");
        var windSpd = Text(nav, "WindText", new Vector2(0, 0), new Vector2(110, 224), new Vector2(90, 40), 32, TextAlign.Left, "0.0");
        Text(nav, "WindUnit", new Vector2(0, 0), new Vector2(110, 262), new Vector2(90, 20), 16, TextAlign.Left, "knots");

        var goalArrow = ArrowAt("GoalArrow", GoalYellow, new Vector2(56, 340));
        Text(nav, "GoalLabel", new Vector2(0, 0), new Vector2(110, 326), new Vector2(90, 28), 22, TextAlign.Left, "GOAL");

        // Bottom left: brakes. Top centre: camera mode.
        var brakePanel = Add(root, "BrakePanel", new Panel { Color = PanelColor }, new Vector2(0, 1), new Vector2(14, -14), new Vector2(220, 72)).Transform;
        var brakes = Text(brakePanel, "BrakeText", new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(200, 64), 22, TextAlign.Left, FlightInfo.BrakeText(0, 0));
        var camPanel = Add(root, "CamPanel", new Panel { Color = PanelColor }, new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(150, 34)).Transform;
        var camText = Text(camPanel, "CamText", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 34), 20, TextAlign.Center);

        var info = canvasObj.AddComponent(new FlightInfo
        {
            greenFill = green,
            redFill = red,
            varioVSpd = vspd,
            varioAlt = alt,
            varioSpd = spd,
            rotateBase = false,
            compBase = dial,
            needle = needle,
            arrow_Wind = windArrow,
            arrow_Goal = goalArrow,
            windSpdTxt = windSpd,
            brakeInTxt = brakes,
        });

        if (cameraObject.GetComponent<Camera>() == null)
            cameraObject.AddComponent(new Camera { FieldOfView = 60f, NearClipPlane = 3f, FarClipPlane = 9000f });
        var rig = cameraObject.AddComponent(new CameraControl
        {
            camText = camText,
            gameMan = gameMan,
            // Look at a point 3 m above the pilot: between the pilot and the canopy some 7 m overhead.
            targetOffset = new Vector3(0f, 3f, 0f),
            // Behind and above the pilot, looking along its forward axis: pilot, lines and wing in view.
            vtPOVPos = new Vector3(0f, 1.2f, -3.5f),
            // The pilot's head on the 0.9 m tall harness body.
            vtFPVPos = new Vector3(0f, 0.6f, 0.15f),
            fpvVertLookOffset = 0.15f,
        });
        cameraObject.AddComponent(new ChangeCamButton { rig = rig });
        return new FlightHud { Canvas = canvas, Info = info, Rig = rig, CamText = camText };
    }

    /// <summary>
    /// Builds the display and rig into a flight scene whose <paramref name="manager"/> keeps one aircraft
    /// at its start-up: the kept aircraft's pilot (found by <paramref name="findPilot"/> from the aircraft's
    /// root) is bound when the manager names it, and the manager starts the rig last.
    /// </summary>
    public static FlightHud Install(Scene scene, GameObject cameraObject, IFlightHost manager, Func<GameObject, GameObject?> findPilot)
    {
        var hud = Build(scene, cameraObject, manager);
        var before = manager.OnAircraftChosen;
        manager.OnAircraftChosen = chosen =>
        {
            before?.Invoke(chosen);
            hud.BindAircraft(findPilot(chosen));
        };
        manager.CameraStart = hud.Rig.StartS;
        return hud;
    }

    /// <summary>
    /// Points the display and the rig at the flown aircraft's pilot object (its rigid body carries the
    /// pilot's force element), puts the audio variometer on it and casts its shadow. Call before <see cref="CameraControl.StartS"/>.
    /// </summary>
    public void BindAircraft(GameObject? pilot)
    {
        var rb = pilot?.GetComponent<Platform.Physics.RigidBody>();
        Info.rbObj = rb;
        Rig.goObj = pilot;
        Rig.rbObj = rb;
        if (pilot == null) return;
        if (Shadow == null) Shadow = World.SceneryShadow.Attach(pilot.Scene, pilot.Transform);
        else Shadow.target = pilot.Transform;
        Vario = pilot.GetComponent<Vario>() ?? pilot.AddComponent(new Vario
        {
            waveSFX = ProceduralClips.Get("vario"),
            beepPitchOffset = VarioPitchOffset,
            beepPitchGain = VarioPitchGain,
        });
    }
}
