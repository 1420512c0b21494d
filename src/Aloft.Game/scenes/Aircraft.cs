using System.Numerics;
using Aloft.Aero;
using Aloft.Gliders;
using Aloft.Input;
using Aloft.Platform;
using Aloft.Platform.Physics;

namespace Aloft.Scenes;

/// <summary>The scene objects of one built aircraft.</summary>
public sealed record Aircraft(
    AircraftTemplate Template, GameObject Root, GameObject Wing, Paraglider Paraglider,
    RigidBody PilotBody, FluidEffector PilotEffector, PilotInput PilotInput, IReadOnlyList<RigidBody> CellBodies);
