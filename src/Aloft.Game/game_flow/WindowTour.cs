using System.Diagnostics;
using System.Numerics;
using Aloft.Platform;
using Aloft.Platform.Input;
using Aloft.Platform.Storage;
using Aloft.Platform.UI;
using Aloft.Scenes;

namespace Aloft.GameFlow;

/// <summary>
/// Plays the game's way in by simulated mouse clicks: on the title it clicks the start prompt, on the
/// menu the first landscape, then lets the flight run two seconds; it takes a screenshot of each scene
/// and quits. Clicks go in as raw device state, so they pass through the same input mapping and pointer
/// routing as a player's.
/// </summary>
public sealed class WindowTour
{
    private readonly AppServices _services;
    private readonly int _flightIndex;
    private int _stage;
    private int _stageFrames;
    private Vector2? _click;
    private int _clickFrames;

    public WindowTour(AppServices services, string folder, int flightIndex)
    {
        _services = services;
        Folder = folder;
        _flightIndex = flightIndex;
    }

    public string Folder { get; }
    public List<string> Saved { get; } = new();
    public bool Finished { get; private set; }
    public string StepName => _stage switch { 0 => "title", 1 => "menu", 2 => "flight", _ => "done" };

    public void Step(int frame, DeviceSnapshot device)
    {
        device.Held.Clear();
        device.Touches.Clear();
        device.MouseDelta = Vector2.Zero;
        // A click: the button held for two frames at one place, then released there.
        if (_click is Vector2 at)
        {
            device.MousePosition = at;
            device.MouseButtons[0] = _clickFrames < 2;
            if (++_clickFrames > 3) _click = null;
            return;
        }
        device.MouseButtons[0] = false;
        device.MousePosition = new Vector2(4, 4);

        var scene = _services.App.Scenes.ActiveScene;
        if (scene == null) return;
        // Each stage belongs to one scene; a new scene starts its stage with its first frame.
        int stage = scene.BuildIndex == GameScenes.TitleIndex ? 0 : scene.BuildIndex == InGameManager.MenuSceneIndex ? 1 : scene.BuildIndex == _flightIndex ? 2 : -1;
        if (stage < 0) return;
        if (stage != _stage)
        {
            _stage = stage;
            _stageFrames = 0;
        }
        _stageFrames++;
        var screen = device.ScreenSize;
        switch (_stage)
        {
            case 0:
                if (_stageFrames == 30) Shot("flow-title.png");
                if (_stageFrames == 34) Click(scene, "StartText", screen);
                break;
            case 1:
                if (_stageFrames == 20) Shot("flow-menu.png");
                if (_stageFrames == 24)
                {
                    var fly = scene.Objects.Select(o => o.GetComponent<Button>()).FirstOrDefault(b => b != null && b.GameObject.Name.StartsWith("Fly "));
                    if (fly != null) _click = fly.GetScreenRect(screen).Center;
                    _clickFrames = 0;
                }
                break;
            case 2:
                if (_stageFrames == 60) Shot("flow-flight.png");
                if (_stageFrames == 62) Click(scene, "Button Menu", screen);
                if (_stageFrames == 70) Shot("flow-ingame-menu.png");
                if (_stageFrames == 72)
                {
                    Finished = true;
                    _services.App.Quit();
                }
                break;
        }
    }

    private void Click(Scene scene, string name, Vector2 screen)
    {
        var e = scene.Find(name)?.GetComponent<UiElement>();
        // The prompt's label takes no pointers; the whole title is a button, so a click on the prompt starts.
        _click = e != null ? e.GetScreenRect(screen).Center : screen * 0.5f;
        _clickFrames = 0;
    }

    private void Shot(string name)
    {
        var path = Path.Combine(Folder, name);
        _services.App.PendingScreenshotPath = path;
        Saved.Add(path);
    }
}
