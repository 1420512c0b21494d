using System.Text.Json;

namespace Aloft.Gliders;

/// <summary>
/// The rigid wing of a hang glider template ("hangGlider" in content/aircraft/NAME.json): the sail's
/// planform (span, root and tip chord, leading-edge sweep), the incidence of its strips and their twist
/// to the tips, the keel's mass and where the pilot hangs, and the tuning values of the suspension, the
/// stabiliser and the sail's force elements by field name. Lengths in metres, angles in degrees.
/// </summary>
public sealed class HangGliderParams
{
    public float spanM = 10f;
    public float rootChordM = 2.4f;
    public float tipChordM = 0.6f;
    /// <summary>Leading-edge sweep back from the nose, degrees.</summary>
    public float sweepDeg = 28f;
    /// <summary>Force-element strips per half span.</summary>
    public int stripsPerSide = 3;
    /// <summary>Incidence of the root strip and how much less the tip strip has (twist), degrees.</summary>
    public float rootIncidenceDeg = 4f;
    public float washoutDeg = 6f;
    /// <summary>Dihedral of the strips (negative: anhedral), degrees.</summary>
    public float dihedralDeg = 1f;
    /// <summary>Mass of the glider (sail, tubes, control frame), kg.</summary>
    public float massKg = 30f;
    /// <summary>The hang point along the keel behind the nose, metres, and the pilot's hang point below the keel.</summary>
    public float hangPointFromNoseM = 1.2f;
    public float hangDepthM = 1.3f;
    /// <summary>Keel pocket and fin behind the hang point: its side area (m²) and distance aft (m).</summary>
    public float finAreaM2 = 0.6f;
    public float finAftM = 1.2f;
    public float[] sailColor = { 0.95f, 0.8f, 0.15f };
    public float[] tipColor = { 0.15f, 0.35f, 0.8f };

    /// <summary>Tuning values of <see cref="HangGlider"/>, <see cref="PilotStabilizer"/> and of every sail strip's force element.</summary>
    public Dictionary<string, JsonElement> suspension = new();
    public Dictionary<string, JsonElement> stabilizer = new();
    public Dictionary<string, JsonElement> stripEffector = new();
    public Dictionary<string, JsonElement> finEffector = new();

    /// <summary>Sail area, m² (the planform: a trapezoid each side).</summary>
    public float AreaM2 => spanM * 0.5f * (rootChordM + tipChordM);

    /// <summary>Span² over area.</summary>
    public float AspectRatio => spanM * spanM / AreaM2;
}
