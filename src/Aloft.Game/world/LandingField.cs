using System.Numerics;

namespace Aloft.World;

/// <summary>
/// A landing field with a spot target: a touchdown inside the field scores by its distance from the
/// spot, 100 points on the spot falling evenly to 0 at the field's edge.
/// </summary>
public readonly record struct LandingField(string Name, Vector3 Spot, float RadiusM)
{
    public const float DefaultRadiusM = 60f;

    /// <summary>Horizontal distance from the spot, metres.</summary>
    public float DistanceToSpot(Vector3 p) => Vector2.Distance(new(p.X, p.Z), new(Spot.X, Spot.Z));

    /// <summary>Points 0 … 100 for a touchdown at <paramref name="p"/>; 0 outside the field.</summary>
    public float Score(Vector3 p)
    {
        float d = DistanceToSpot(p);
        return d >= RadiusM ? 0f : MathF.Round(100f * (1f - d / RadiusM), 1);
    }
}
