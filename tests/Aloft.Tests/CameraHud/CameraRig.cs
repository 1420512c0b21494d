using System.Numerics;
using Aloft.CameraHud;
using Aloft.GameFlow;
using Aloft.Platform;
using Aloft.Platform.Physics;
using Aloft.Platform.Rendering;
using Aloft.Platform.UI;
using Aloft.Settings;

namespace Aloft.Tests.CameraHud;

/// <summary>A camera rig over a gravity-free pilot body, with a readout and optionally launch-site records.</summary>
internal sealed class CameraRig
{
    public readonly Scene Scene;
    public readonly GameObject Pilot;
    public readonly RigidBody Body;
    public readonly CameraControl Control;
    public readonly Camera Cam;
    public readonly Label Readout;
    public readonly InGameManager? GameMan;

    public const float Dt = 0.02f;

    /// <param name="scene">A scene to build into (e.g. one with terrain); a new one when null.</param>
    /// <param name="launch">The one launch site's position and bearing; no records when null.</param>
    /// <param name="storedMode">The mode already in the store; a fresh store when null.</param>
    public CameraRig(Scene? scene = null, (Vector3 pos, float bearing)? launch = null, int? storedMode = null, Action<Scene>? beforeLoad = null)
    {
        Scene = scene ?? new Scene("camera");
        Pilot = new GameObject(Scene, "Pilot");
        Pilot.Transform.Position = new Vector3(0, 500, 0);
        Body = Pilot.AddComponent(new RigidBody { UseGravity = false });

        var canvas = new GameObject(Scene, "Canvas");
        canvas.AddComponent(new Canvas());
        Readout = new GameObject(Scene, "CamText", canvas.Transform).AddComponent(new Label());

        if (launch is var (pos, bearing))
        {
            // The manager's own start-up needs a whole flight scene; here only its records are used.
            var go = new GameObject(Scene, "GameManager");
            GameMan = go.AddComponent(new InGameManager());
            GameMan.Enabled = false;
            GameMan.spawnPoint = new[] { new InGameManager.SpawnPoint { name = "Launch 1", position = pos, defaultWindDir = bearing } };
            Scene.Services.Preferences.SetInt(SettingsKeys.pk_SpawnPoint, 0);
        }
        if (storedMode is int m) Scene.Services.Preferences.SetInt(SettingsKeys.pk_iCam, m);

        var rigObj = new GameObject(Scene, "Main Camera") { Tag = Camera.MainCameraTag };
        Cam = rigObj.AddComponent(new Camera());
        Control = rigObj.AddComponent(new CameraControl
        {
            camText = Readout,
            goObj = Pilot,
            rbObj = Body,
            gameMan = GameMan,
            vtPOVPos = new Vector3(0, 1.2f, 0.5f),
            vtFPVPos = new Vector3(0, 0.8f, 0.1f),
            fpvVertLookOffset = 0.2f,
        });
        beforeLoad?.Invoke(Scene);
        Scene.FinishLoading();
    }

    public Transform CamT => Control.Transform;

    /// <summary>One frame with the key "c" pressed in it.</summary>
    public void PressC()
    {
        var input = Scene.Services.Input;
        input.BeginFrame();
        input.SetKey("c", true);
        Scene.Tick(Dt);
        input.BeginFrame();
        input.SetKey("c", false);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Scene.Services.Input.BeginFrame();
            Scene.Tick(Dt);
        }
    }
}
