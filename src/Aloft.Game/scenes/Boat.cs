using Aloft.Aero;
using Aloft.Craft;
using Aloft.Platform;
using Aloft.Platform.Physics;

namespace Aloft.Scenes;

/// <summary>The scene objects of one built boat.</summary>
public sealed record Boat(
    BoatTemplate Template, GameObject Root, GameObject Hull, RigidBody HullBody, RigidBody Tiller, RigidBody Boom,
    HingeJoint TillerHinge, HingeJoint BoomHinge, SailBoatControl Control, BuoyancyEffect Buoyancy,
    IReadOnlyList<FluidController> Controllers)
{
    /// <summary>The part named <paramref name="name"/>'s controller.</summary>
    public FluidController Part(string name) => Controllers.First(c => c.GameObject.Name == name);
}
