using System.Numerics;
using Aloft.Platform;
using Aloft.Platform.UI;

namespace Aloft.GameFlow;

/// <summary>
/// The Escape key (or the gamepad's Start) opens and closes the in-game menu, as its button does; the
/// gamepad's B closes it too. Keys move through the menu's controls only while it is open, so in
/// flight the arrow keys stay the brakes.
/// </summary>
public sealed class MenuKey : Component
{
    public const string key_Menu = "escape";
    public const string pad_Menu = "pad start";
    public const string pad_Back = "pad b";
    public InGameManager? manager;
    public GameObject? panel;
    public Canvas? canvas;

    protected override void Update()
    {
        if (manager == null || panel == null) return;
        var input = Scene.Services.Input;
        bool open = panel.ActiveSelf;
        if (input.GetKeyDown(key_Menu) || input.GetKeyDown(pad_Menu) || (open && input.GetKeyDown(pad_Back))) InGameMenu.Toggle(manager, panel);
        if (canvas != null) canvas.KeyNavigation = panel.ActiveSelf;
    }
}
