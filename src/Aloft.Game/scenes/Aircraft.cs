using System.Numerics;
using Aloft.Aero;
using Aloft.Gliders;
using Aloft.Input;
using Aloft.Platform;
using Aloft.Platform.Physics;

namespace Aloft.Scenes;

/// <summary>The scene objects of one built aircraft.</summary>
/// <remarks>
/// A paraglider has its <see cref="Paraglider"/> and a body per cell; a hang glider has its
/// <see cref="HangGlider"/> suspension and one wing body, the keel. <see cref="WingEffectors"/> are the
/// force elements of the wing (the cells', or the sail strips' and keel pocket's).
/// </remarks>
public sealed record Aircraft(
    AircraftTemplate Template, GameObject Root, GameObject Wing, Paraglider? Paraglider,
    RigidBody PilotBody, FluidEffector PilotEffector, PilotInput PilotInput, IReadOnlyList<RigidBody> CellBodies,
    HangGlider? HangGlider = null, IReadOnlyList<FluidEffector>? WingEffectors = null)
{
    /// <summary>The wing's force elements.</summary>
    public IReadOnlyList<FluidEffector> WingElements { get; } = WingEffectors
        ?? CellBodies.Select(b => b.GameObject.GetComponent<FluidEffector>()).OfType<FluidEffector>().ToArray();
}
