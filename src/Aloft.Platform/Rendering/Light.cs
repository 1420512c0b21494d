namespace Aloft.Platform.Rendering;

/// <summary>
/// A directional light (the sun): light travels along the object's +z axis (<see cref="Transform.Forward"/>),
/// so surfaces facing −Forward are lit fully. The first active light of a scene lights it.
/// </summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);

    /// <summary>Multiplier on <see cref="Color"/>.</summary>
    public float Intensity { get; set; } = 1f;
}
