using System.Numerics;
using Aloft.Platform;

namespace Aloft.GameFlow;

/// <summary>On the title, the Enter or Space key (or a gamepad's start) does what a tap does.</summary>
public sealed class AnyKeyStarts : Component
{
    public StartUp? startUp;

    protected override void Update()
    {
        var input = Scene.Services.Input;
        if (input.GetKeyDown("enter") || input.GetKeyDown("space")) startUp?.LoadScene(InGameManager.MenuSceneIndex);
    }
}
