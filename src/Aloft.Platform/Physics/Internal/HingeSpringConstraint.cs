using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Jitter2.Unmanaged;

namespace Aloft.Platform.Physics.Internal;

/// <summary>
/// A torsion spring about a hinge axis: torque = −spring·(θ − target) − damper·θ̇, θ the rotation of
/// body 1 relative to body 2 about the axis, measured from their relative orientation at creation
/// (rad). Spring in N·m/rad, damper in N·m·s/rad, solved in the same implicit soft form as
/// <see cref="SoftLinkConstraint"/>.
/// </summary>
internal sealed unsafe class HingeSpringConstraint : Constraint<HingeSpringConstraint.SpringData>
{
    [StructLayout(LayoutKind.Sequential)]
    public struct SpringData
    {
        internal int _internal;
        internal uint DispatchId;
        internal ulong ConstraintId;
        public JHandle<RigidBodyData> Body1;
        public JHandle<RigidBodyData> Body2;

        /// <summary>The hinge axis in body 2's axes (unit).</summary>
        public JVector LocalAxis2;

        /// <summary>conj(q2)·q1 at creation.</summary>
        public JQuaternion Rest;

        public float Spring, Damper, TargetRad;
        public int Active;

        public JVector Axis;
        public float Gamma, EffectiveMass, Bias, Impulse, Angle;
    }

    private static readonly uint RegisteredDispatchId = RegisterFullConstraint(&Prepare, &Iterate);

    protected override void Create()
    {
        DispatchId = RegisteredDispatchId;
        base.Create();
    }

    public override void ResetWarmStart() => Data.Impulse = 0f;

    /// <summary>Sets the rest orientation to the bodies' current relative orientation.</summary>
    public void Initialize(JVector worldAxis)
    {
        ref var d = ref Data;
        ref RigidBodyData b1 = ref d.Body1.Data;
        ref RigidBodyData b2 = ref d.Body2.Data;
        var axis = JVector.Normalize(worldAxis);
        d.LocalAxis2 = JVector.ConjugatedTransform(axis, b2.Orientation);
        d.Rest = JQuaternion.ConjugateMultiply(b2.Orientation, b1.Orientation);
    }

    /// <summary>Current hinge angle in rad, in (−π, π].</summary>
    public float CurrentAngle()
    {
        ref var d = ref Data;
        return MeasureAngle(ref d, ref d.Body1.Data, ref d.Body2.Data);
    }

    private static float MeasureAngle(ref SpringData d, ref RigidBodyData b1, ref RigidBodyData b2)
    {
        // Relative rotation since creation, in body 2's axes; its twist about the axis is the angle.
        var rel = JQuaternion.ConjugateMultiply(b2.Orientation, b1.Orientation);
        var delta = JQuaternion.MultiplyConjugate(rel, d.Rest);
        float s = delta.X * d.LocalAxis2.X + delta.Y * d.LocalAxis2.Y + delta.Z * d.LocalAxis2.Z;
        float angle = 2f * MathF.Atan2(s, delta.W);
        if (angle > MathF.PI) angle -= 2f * MathF.PI;
        else if (angle <= -MathF.PI) angle += 2f * MathF.PI;
        return angle;
    }

    private static void Prepare(ref ConstraintData constraint, in TimeStep step)
    {
        ref var d = ref Unsafe.As<ConstraintData, SpringData>(ref constraint);
        ref RigidBodyData b1 = ref d.Body1.Data;
        ref RigidBodyData b2 = ref d.Body2.Data;
        float h = step.SubstepDt;
        float k = MathF.Max(d.Spring, 0f);
        float denom = MathF.Max(MathF.Max(d.Damper, 0f), h * k);
        if (!(denom > 0f) || !(h > 0f))
        {
            d.Active = 0;
            d.Impulse = 0f;
            return;
        }
        d.Gamma = 1f / (h * denom);
        d.Axis = JVector.Transform(d.LocalAxis2, b2.Orientation);
        d.Angle = MeasureAngle(ref d, ref b1, ref b2);
        float error = d.Angle - d.TargetRad;
        if (error > MathF.PI) error -= 2f * MathF.PI;
        else if (error < -MathF.PI) error += 2f * MathF.PI;
        float kInv = JVector.Transform(d.Axis, b1.InverseInertiaWorld) * d.Axis +
                     JVector.Transform(d.Axis, b2.InverseInertiaWorld) * d.Axis + d.Gamma;
        d.EffectiveMass = 1f / kInv;
        d.Bias = error * k / denom;
        if (d.Active == 0) d.Impulse = 0f;
        d.Active = 1;
        Apply(ref d, ref b1, ref b2, d.Impulse);
    }

    private static void Iterate(ref ConstraintData constraint, in TimeStep step)
    {
        ref var d = ref Unsafe.As<ConstraintData, SpringData>(ref constraint);
        if (d.Active == 0) return;
        ref RigidBodyData b1 = ref d.Body1.Data;
        ref RigidBodyData b2 = ref d.Body2.Data;
        float jv = (b1.AngularVelocity - b2.AngularVelocity) * d.Axis;
        float lambda = -d.EffectiveMass * (jv + d.Bias + d.Gamma * d.Impulse);
        d.Impulse += lambda;
        Apply(ref d, ref b1, ref b2, lambda);
    }

    private static void Apply(ref SpringData d, ref RigidBodyData b1, ref RigidBodyData b2, float lambda)
    {
        if (lambda == 0f) return;
        var p = lambda * d.Axis;
        if (b1.MotionType == MotionType.Dynamic) b1.AngularVelocity += JVector.Transform(p, b1.InverseInertiaWorld);
        if (b2.MotionType == MotionType.Dynamic) b2.AngularVelocity -= JVector.Transform(p, b2.InverseInertiaWorld);
    }
}
