using System.Numerics;
using Aloft.Platform;

namespace Aloft.Input;

/// <summary>A button that repeats its action every frame while pressed by a pointer or while its key is held.</summary>
public sealed class Btn_Hold : Component
{
    public bool holding;
    public string? key;
    public Action? onHold;

    public void OnPointerDown() => holding = true;
    public void OnPointerUp() => holding = false;

    protected override void Update()
    {
        if (holding || (key != null && Scene.Services.Input.GetKey(key))) onHold?.Invoke();
    }
}
