using System.Numerics;

namespace Aloft.World;

/// <summary>
/// A vertical cylinder of unlimited height around a point, as cross-country tasks set their goals and
/// turnpoints: reached when the pilot's position seen from above lies within the radius.
/// </summary>
public readonly record struct GoalCylinder(string Name, Vector3 Centre, float RadiusM)
{
    /// <summary>Radius of a goal that does not give its own, metres.</summary>
    public const float DefaultRadiusM = 400f;

    /// <summary>Horizontal distance from the centre, metres.</summary>
    public float DistanceFromCentre(Vector3 p) => Vector2.Distance(new(p.X, p.Z), new(Centre.X, Centre.Z));

    /// <summary>Horizontal distance to the cylinder's wall, metres; 0 inside.</summary>
    public float DistanceToEdge(Vector3 p) => MathF.Max(0f, DistanceFromCentre(p) - RadiusM);

    public bool Contains(Vector3 p) => DistanceFromCentre(p) <= RadiusM;
}
