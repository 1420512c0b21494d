// TODO(merge): stand-ins with the public surface of types being built on the aero and physics
// branches, so the wing compiles before they land. This whole file is deleted when those branches are
// merged; nothing here is meant to simulate anything.
using System.Numerics;
using Aloft.Platform;
using Aloft.Platform.Meshes;

namespace Aloft.Aero
{
    public struct Keyframe
    {
        public float time, value, inTangent, outTangent;
        public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }
        public Keyframe(float time, float value, float inTangent, float outTangent)
        { this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent; }
    }

    public sealed class KeyframeCurve
    {
        private readonly Keyframe[] _keys;
        public KeyframeCurve(params Keyframe[] keys) { _keys = keys.OrderBy(k => k.time).ToArray(); }
        public KeyframeCurve(IEnumerable<Keyframe> keys) : this(keys.ToArray()) { }
        public ReadOnlySpan<Keyframe> Keys => _keys;
        public int Length => _keys.Length;
        public float Evaluate(float t)
        {
            if (_keys.Length == 0) return 0f;
            if (t <= _keys[0].time) return _keys[0].value;
            if (t >= _keys[^1].time) return _keys[^1].value;
            int i = 0;
            while (t > _keys[i + 1].time) i++;
            var a = _keys[i]; var b = _keys[i + 1];
            float dt = b.time - a.time;
            float u = (t - a.time) / dt, u2 = u * u, u3 = u2 * u;
            return (2 * u3 - 3 * u2 + 1) * a.value + (u3 - 2 * u2 + u) * dt * a.outTangent
                 + (-2 * u3 + 3 * u2) * b.value + (u3 - u2) * dt * b.inTangent;
        }
    }

    public sealed class LowPassFilter
    {
        public float value, a = 0.95f, b = 0.05f;
        public void Initialize(float coeff, float initValue) { coeff = VMath.Clamp01(coeff); a = coeff; b = 1 - coeff; value = initValue; }
        public float Filter(float input) { value = value * a + b * input; return value; }
    }

    public struct ForceFac { public float facX, facY, facZ; }
    public struct AxisSwitches
    {
        public bool x, y, z;
        public AxisSwitches(bool x, bool y, bool z) { this.x = x; this.y = y; this.z = z; }
    }

    public static class MeshMeasure
    {
        public static float CalculateFacingArea(Mesh? mesh, Vector3 direction)
        {
            if (mesh is null) return 0f;
            var dir = VMath.Normalize(direction); var v = mesh.Vertices; var tri = mesh.Triangles; float sum = 0f;
            for (int i = 0; i + 2 < tri.Length; i += 3)
            {
                var p0 = v[tri[i]];
                float d = Vector3.Dot(VMath.Cross(v[tri[i + 2]] - p0, v[tri[i + 1]] - p0), dir);
                if (d > 0f) sum += d;
            }
            return sum * 0.5f;
        }
        public static float VolumeOfMesh(Mesh? mesh)
        {
            if (mesh is null) return 0f;
            var v = mesh.Vertices; var tri = mesh.Triangles; float sum = 0f;
            for (int i = 0; i + 2 < tri.Length; i += 3) sum += SignedVolumeOfTriangle(v[tri[i]], v[tri[i + 1]], v[tri[i + 2]]);
            return MathF.Abs(sum);
        }
        public static float SignedVolumeOfTriangle(Vector3 p1, Vector3 p2, Vector3 p3) =>
            0.16666667f * (-p3.X * p2.Y * p1.Z + p2.X * p3.Y * p1.Z + p3.X * p1.Y * p2.Z - p1.X * p3.Y * p2.Z - p2.X * p1.Y * p3.Z + p1.X * p2.Y * p3.Z);
    }

    public sealed class FluidEffector : Component
    {
        public Aloft.Platform.Physics.RigidBody? rbObj;
        public ForceFac lift, drag;
        public AxisSwitches calcForceOnAxis;
        public Vector3 surfaceAreaScale = Vector3.One;
        public Vector3 wind;
        public float constBouyantMass, maxForce = 1000f, yNormOffset, zDragForce, aspectRatio = 1f;
    }
}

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
