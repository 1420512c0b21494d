// TODO(merge): stand-ins with the public surface of types being built on the physics branch, so the wing compiles before they land. This whole file is deleted when those branches are
// merged; nothing here is meant to simulate anything.
using System.Numerics;
using Aloft.Platform;
using Aloft.Platform.Meshes;

namespace Aloft.Platform.Physics
{
    public sealed class PhysicsMaterial
    {
        public float DynamicFriction { get; set; } = 0.6f;
        public float StaticFriction { get; set; } = 0.6f;
        public float Bounciness { get; set; }
    }

    public sealed class BoxCollider : Component
    {
        public Vector3 Center { get; set; }
        public Vector3 Size { get; set; } = Vector3.One;
        public PhysicsMaterial? Material { get; set; }
    }

    public sealed class SpringJoint : Component
    {
        public RigidBody? ConnectedBody { get; set; }
        public Vector3 Anchor { get; set; }
        public Vector3 ConnectedAnchor { get; set; }
        public bool AutoConfigureConnectedAnchor { get; set; } = true;
        public float Spring { get; set; } = 10f;
        public float Damper { get; set; } = 0.2f;
        public float MinDistance { get; set; }
        public float MaxDistance { get; set; }
        public float Tolerance { get; set; } = 0.025f;
        public float Tension => 0f;
    }
}
