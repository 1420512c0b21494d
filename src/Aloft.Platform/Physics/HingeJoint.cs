using System.Numerics;
using Aloft.Platform.Physics.Internal;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Aloft.Platform.Physics;

/// <summary>
/// A hinge: the own body turns about <see cref="Axis"/> through <see cref="Joint.Anchor"/> relative to
/// the connected body (or the world). The hinge angle is measured from the bodies' relative
/// orientation when the joint is built (0°), positive for a turn of the own body about +axis. With
/// <see cref="UseSpring"/> a torsion spring pulls the angle toward <see cref="TargetPosition"/>.
/// </summary>
public sealed class HingeJoint : Joint
{
    private Vector3 _axis = Vector3.UnitX;
    private Vector3 _connectedAnchor;
    private bool _useSpring;
    private float _spring, _damper, _targetDeg;
    private JHinge? _hinge;
    private HingeSpringConstraint? _springC;

    /// <summary>Hinge axis in the own object's local frame (need not be unit).</summary>
    public Vector3 Axis
    {
        get => _axis;
        set
        {
            _axis = value;
            Rebuild();
        }
    }

    /// <summary>Whether the torsion spring acts.</summary>
    public bool UseSpring
    {
        get => _useSpring;
        set
        {
            _useSpring = value;
            WriteSpring();
        }
    }

    /// <summary>Torsion spring stiffness in N·m/rad (≥ 0).</summary>
    public float Spring
    {
        get => _spring;
        set
        {
            _spring = float.IsFinite(value) && value > 0f ? value : 0f;
            WriteSpring();
        }
    }

    /// <summary>Torsion damper in N·m·s/rad (≥ 0).</summary>
    public float Damper
    {
        get => _damper;
        set
        {
            _damper = float.IsFinite(value) && value > 0f ? value : 0f;
            WriteSpring();
        }
    }

    /// <summary>Angle in degrees the spring pulls toward.</summary>
    public float TargetPosition
    {
        get => _targetDeg;
        set
        {
            _targetDeg = float.IsFinite(value) ? value : 0f;
            WriteSpring();
        }
    }

    /// <summary>Current hinge angle in degrees, in (−180, 180] (0 before the joint is built).</summary>
    public float Angle => _springC != null ? _springC.CurrentAngle() * VMath.Rad2Deg : 0f;

    private void WriteSpring()
    {
        if (_springC == null) return;
        ref var d = ref _springC.Data;
        d.Spring = _useSpring ? _spring : 0f;
        d.Damper = _useSpring ? _damper : 0f;
        d.TargetRad = _targetDeg * VMath.Deg2Rad;
    }

    private protected override void CreateConstraint(PhysicsWorld world, JBody own, JBody connected)
    {
        var worldAnchor = Transform.TransformPoint(Anchor);
        var worldAxis = VMath.Normalize(Transform.TransformDirection(_axis));
        if (worldAxis == Vector3.Zero) worldAxis = Transform.Right;
        _connectedAnchor = ConnectedBody != null ? ConnectedBody.Transform.InverseTransformPoint(worldAnchor) : worldAnchor;
        _hinge = new JHinge(world.Jitter, own, connected, worldAnchor, worldAxis, Jitter2.Dynamics.Constraints.JointDrive.None);
        _springC = world.Jitter.CreateConstraint<HingeSpringConstraint>(own, connected);
        _springC.Initialize(worldAxis);
        WriteSpring();
    }

    private protected override void DestroyConstraint(PhysicsWorld world)
    {
        _hinge?.Remove();
        if (_springC != null && _springC.IsValid) world.Jitter.Remove(_springC);
        _hinge = null;
        _springC = null;
    }

    internal override void RefreshAnchors()
    {
        if (_hinge == null || OwnBody?.Body == null) return;
        var b1 = OwnBody.Body;
        _hinge.BallSocket.Anchor1 = b1.Position + JVector.Transform(OwnBody.LocalToBody(Anchor), b1.Orientation);
        var b2 = _hinge.Body2;
        _hinge.BallSocket.Anchor2 = b2.Position + JVector.Transform(ConnectedLocal(_connectedAnchor), b2.Orientation);
    }
}
