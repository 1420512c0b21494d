using Aloft.Flight;
using System.Numerics;
using Aloft.Platform;
using Aloft.Platform.UI;

namespace Aloft.GameFlow;

/// <summary>
/// The Escape key (or the gamepad's Start) opens and closes the in-game menu, as its button does; the
/// gamepad's B closes it too. Keys move through the menu's controls only while it is open, so in
/// flight the arrow keys stay the brakes. While one of the menu's lists is open, Escape and B belong to
/// the list (they close it, leaving its choice as it was) and the menu stays open.
/// </summary>
public sealed class MenuKey : Component
{
    public const string key_Menu = "escape";
    public const string pad_Menu = "pad start";
    public const string pad_Back = "pad b";
    public InGameManager? manager;
    public GameObject? panel;
    public Canvas? canvas;

    // Whether one of the panel's lists was open when this frame's keys arrived: the interface handles
    // keys before the scene's frame, so by Update an Escape has already closed the list it was meant for.
    private bool _listWasOpen;

    protected override void Update()
    {
        if (manager == null || panel == null || Scene.Flight.Replaying) return;
        var input = Scene.Services.Input;
        bool open = panel.ActiveSelf;
        bool back = input.GetKeyDown(key_Menu) || (open && input.GetKeyDown(pad_Back));
        if (open && _listWasOpen) back = false;
        if (back || input.GetKeyDown(pad_Menu)) InGameMenu.Toggle(manager, panel);
        if (canvas != null) canvas.KeyNavigation = panel.ActiveSelf;
    }

    protected override void LateUpdate()
    {
        _listWasOpen = false;
        if (panel == null || !panel.ActiveSelf) return;
        foreach (var d in Scene.ComponentsOfType<Dropdown>())
            if (d.IsOpen && Under(d.Transform, panel.Transform)) { _listWasOpen = true; break; }
    }

    private static bool Under(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }
}
