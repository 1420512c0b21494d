using Aloft.Platform;

namespace Aloft.CameraHud;

/// <summary>
/// A control of the scene bound to <see cref="CameraControl.ChangeCam"/>: a key or gamepad button (by
/// its input name) that cycles the camera modes as the key "c" does, so a pilot on a gamepad can
/// switch cameras without the keyboard.
/// </summary>
public sealed class ChangeCamButton : Component
{
    public const string DefaultKey = "pad y";

    public CameraControl? rig;
    public string key = DefaultKey;

    protected override void Update()
    {
        if (rig != null && key.Length > 0 && key != "c" && Scene.Services.Input.GetKeyDown(key)) rig.ChangeCam();
    }
}
