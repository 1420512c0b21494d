namespace Aloft.Platform.Rendering;

/// <summary>
/// Ground colour from height and slope: sand just above the water line, grass on gentle ground, rock on
/// steep ground, snow high up (less on steep faces, where snow does not hold). Heights in metres, slope
/// as the cosine of the angle from vertical of the surface normal (1 flat, 0 a cliff).
/// </summary>
public sealed class TerrainPalette
{
    public Color Grass { get; set; } = new(0.33f, 0.52f, 0.22f);
    public Color DryGrass { get; set; } = new(0.55f, 0.58f, 0.3f);
    public Color Rock { get; set; } = new(0.48f, 0.45f, 0.42f);
    public Color Snow { get; set; } = new(0.95f, 0.96f, 0.98f);
    public Color Sand { get; set; } = new(0.82f, 0.76f, 0.55f);

    /// <summary>Height above which snow lies on gentle ground (metres).</summary>
    public float SnowLine { get; set; } = float.PositiveInfinity;

    /// <summary>Height of the water surface, or null for a landscape without water.</summary>
    public float? WaterLevel { get; set; }

    /// <summary>Sand reaches this many metres above the water line.</summary>
    public float BeachHeight { get; set; } = 3f;

    public Color Evaluate(float height, float upCosine, float highFraction)
    {
        // Grass turns drier toward the top of the range, rock takes over between 35° and 50° of slope.
        var c = Color.Lerp(Grass, DryGrass, highFraction);
        float rock = VMath.Clamp01((0.82f - upCosine) / (0.82f - 0.64f));
        c = Color.Lerp(c, Rock, rock);
        if (height > SnowLine)
        {
            float snow = VMath.Clamp01((height - SnowLine) / 40f) * VMath.Clamp01((upCosine - 0.6f) / 0.2f);
            c = Color.Lerp(c, Snow, snow);
        }
        if (WaterLevel is float w && height < w + BeachHeight)
            c = Color.Lerp(c, Sand, VMath.Clamp01((w + BeachHeight - height) / BeachHeight) * (1 - rock));
        return c;
    }
}
