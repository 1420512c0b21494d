using System.Numerics;

namespace Aloft.Platform.Rendering;

/// <summary>
/// Ground colour from height, slope and the landscape's surface map: sand and a dark wet rim at the water
/// line, meadow on gentle ground (lusher low, drier and paler toward the tops), dark forest floor and
/// farmland where the surface map puts them, scree on steep ground high up, rock on cliffs, snow high up
/// (less on steep faces, where snow does not hold). Heights in metres, slope as the cosine of the angle
/// from vertical of the surface normal (1 flat, 0 a cliff).
/// </summary>
/// <remarks>
/// The colour's alpha is not transparency: it carries the farmland weight to the terrain shader, which
/// draws the field patches (crops, furrows, hedges) at a scale the vertex colours cannot hold.
/// </remarks>
public sealed class TerrainPalette
{
    public Color Grass { get; set; } = new(0.33f, 0.52f, 0.22f);
    public Color DryGrass { get; set; } = new(0.55f, 0.58f, 0.3f);
    public Color Rock { get; set; } = new(0.48f, 0.45f, 0.42f);
    public Color Scree { get; set; } = new(0.62f, 0.6f, 0.55f);
    public Color Snow { get; set; } = new(0.95f, 0.96f, 0.98f);
    public Color Sand { get; set; } = new(0.82f, 0.76f, 0.55f);
    public Color WetEdge { get; set; } = new(0.42f, 0.4f, 0.3f);
    public Color ForestFloor { get; set; } = new(0.16f, 0.25f, 0.11f);
    /// <summary>Farmland between the crops (the shader varies it field by field).</summary>
    public Color Field { get; set; } = new(0.5f, 0.55f, 0.27f);

    /// <summary>Height above which snow lies on gentle ground (metres).</summary>
    public float SnowLine { get; set; } = float.PositiveInfinity;

    /// <summary>Height of the water surface, or null for a landscape without water.</summary>
    public float? WaterLevel { get; set; }

    /// <summary>Sand reaches this many metres above the water line.</summary>
    public float BeachHeight { get; set; } = 3f;

    /// <summary>Forest and farmland; null: none.</summary>
    public ITerrainSurface? Surface { get; set; }

    /// <summary>A copy with the snow line and water level the landscape settles (the rest unchanged).</summary>
    public TerrainPalette With(float snowLine, float? waterLevel)
    {
        var p = (TerrainPalette)MemberwiseClone();
        p.SnowLine = snowLine;
        p.WaterLevel = waterLevel;
        return p;
    }

    /// <summary>The colour without position (no surface map, no patchiness).</summary>
    public Color Evaluate(float height, float upCosine, float highFraction) =>
        Evaluate(new Vector3(float.NaN, height, float.NaN), upCosine, highFraction);

    /// <summary>The ground colour at a world point; alpha is the farmland weight (see remarks).</summary>
    public Color Evaluate(Vector3 p, float upCosine, float highFraction)
    {
        float height = p.Y;
        bool placed = float.IsFinite(p.X) && float.IsFinite(p.Z);
        // Meadow: patchy over a few hundred metres (damper hollows, drier knolls), drier toward the tops.
        float patch = placed ? Patches(p.X, p.Z) : 0.5f;
        var c = Color.Lerp(Grass, DryGrass, VMath.Clamp01(highFraction * 0.85f + (patch - 0.5f) * 0.5f));
        float forest = 0f, field = 0f;
        if (placed && Surface != null)
        {
            Surface.Sample(p.X, p.Z, out forest, out field);
            forest = VMath.Clamp01(forest);
            field = VMath.Clamp01(field);
        }
        c = Color.Lerp(c, Field, field);
        c = Color.Lerp(c, ForestFloor, forest);
        // Scree on steep ground in the upper half (below the cliffs it falls from), rock on cliffs (over
        // 35–50° of slope).
        float scree = VMath.Clamp01((0.92f - upCosine) / 0.1f) * VMath.Clamp01((highFraction - 0.35f) / 0.2f);
        c = Color.Lerp(c, Scree, scree * (1f - forest));
        float rock = VMath.Clamp01((0.82f - upCosine) / (0.82f - 0.64f));
        c = Color.Lerp(c, Rock, rock);
        if (height > SnowLine)
        {
            float snow = VMath.Clamp01((height - SnowLine) / 40f) * VMath.Clamp01((upCosine - 0.6f) / 0.2f);
            c = Color.Lerp(c, Snow, snow);
        }
        if (WaterLevel is float w && height < w + BeachHeight)
        {
            c = Color.Lerp(c, Sand, VMath.Clamp01((w + BeachHeight - height) / BeachHeight) * (1 - rock));
            // The wet rim right at the water line and the bed under it darken.
            c = Color.Lerp(c, WetEdge, VMath.Clamp01((w + 0.8f - height) / 0.8f));
            field = 0f;
        }
        return c with { A = field * (1f - rock) };
    }

    // Smooth value noise 0 … 1 with a 350 m feature size, fixed (not seeded): the same ground keeps its look.
    private static float Patches(float x, float z)
    {
        float fx = x / 350f, fz = z / 350f;
        float ix = MathF.Floor(fx), iz = MathF.Floor(fz);
        float tx = fx - ix, tz = fz - iz;
        tx = tx * tx * (3f - 2f * tx);
        tz = tz * tz * (3f - 2f * tz);
        int xi = (int)ix, zi = (int)iz;
        float a = Hash(xi, zi), b = Hash(xi + 1, zi), c = Hash(xi, zi + 1), d = Hash(xi + 1, zi + 1);
        return (a + (b - a) * tx) + ((c + (d - c) * tx) - (a + (b - a) * tx)) * tz;
    }

    private static float Hash(int x, int z)
    {
        uint h = (uint)x * 374761393u + (uint)z * 668265263u;
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFFFF) / 16777215f;
    }
}
