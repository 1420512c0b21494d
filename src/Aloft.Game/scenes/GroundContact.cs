using System.Numerics;

namespace Aloft.Scenes;

/// <summary>What lies under the pilot: the surface (ground or water) and how far the pilot's lowest point is above it.</summary>
public readonly record struct GroundContact(bool HasGround, float LowestY, float SurfaceY, Vector3 Normal, bool Water)
{
    /// <summary>Height of the pilot's lowest point above the surface, metres (negative: below it).</summary>
    public float Clearance => LowestY - SurfaceY;
}
