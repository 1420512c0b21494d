using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Aloft.Gliders;

/// <summary>Parameters of the generated canopy.</summary>
public sealed class CanopyParams
{
    /// <summary>Number of cell bodies simulated (odd); the real wing's cell count is in the catalogue.</summary>
    public int cellBodies = 15;
    public float flatAreaM2 = 25f;
    public float flatAspectRatio = 5.4f;
    /// <summary>Tip chord over root chord; the chord falls off elliptically towards it.</summary>
    public float tipChordRatio = 0.4f;
    /// <summary>Airfoil thickness over chord.</summary>
    public float thickness = 0.13f;
    /// <summary>Maximum camber over chord.</summary>
    public float camber = 0.03f;
    /// <summary>Front line length scale, metres; the builder's maxLineLength unless the tuning values override it.</summary>
    public float lineLengthM = 6.5f;
    /// <summary>Radius of the arc the canopy is laid on, as a fraction of the line length (1: lines radial from the risers).</summary>
    public float arcRatio = 1f;
    public int sectionPoints = 9;
    public float[] color = { 0.9f, 0.25f, 0.1f };
    /// <summary>Second colour of the canopy's pattern.</summary>
    public float[] accentColor = { 0.95f, 0.95f, 0.92f };
    /// <summary>How the two colours are laid over the cells: "plain", "tips", "stripes" or "chevron".</summary>
    public string pattern = "tips";
}
