using Aloft.GameFlow;
using Aloft.Platform;

namespace Aloft.GameFlow;

/// <summary>Escape returns from the sailing scene to the menu.</summary>
public sealed class SailMenuKey : Component
{
    protected override void Update()
    {
        if (Scene.Services.Input.GetKeyDown(MenuKey.key_Menu) || Scene.Services.Input.GetKeyDown(MenuKey.pad_Menu)) SailScene.BackToMenu(Scene);
    }
}
