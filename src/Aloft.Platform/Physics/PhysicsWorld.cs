using System.Numerics;

namespace Aloft.Platform.Physics;

/// <summary>
/// The physics world of one scene. PLACEHOLDER: the Jitter2-backed implementation replaces this file.
/// Contract: <see cref="Step"/> integrates every body and joint over one fixed step of dt seconds;
/// continuous forces added since the previous step act within the step.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>World gravity in m/s² (default (0, −9.81, 0)).</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Integrates one fixed step of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        _ = dt;
    }
}
