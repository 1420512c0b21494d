using System.Numerics;

namespace Aloft.Platform.Rendering;

/// <summary>
/// The shadows the scene's clouds cast on the terrain: discs at cloud height, each (x, z, radius,
/// height) in world metres, projected down the sun's ray by the terrain shader and darkening the sunlight
/// there. The owner rewrites <see cref="Discs"/> in place and sets <see cref="Count"/>; the renderer
/// takes the first twelve.
/// </summary>
public sealed class CloudShadows : Component
{
    public Vector4[] Discs { get; } = new Vector4[12];
    public int Count { get; set; }
}
