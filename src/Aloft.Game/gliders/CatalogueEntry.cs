using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Aloft.Gliders;

/// <summary>What the glider list shows.</summary>
public sealed class CatalogueEntry
{
    public int id;
    public string name = "";
    public string picture = "";
    public string type = "Para";
    public string rating = "";
    public float flatAreaM2;
    public float[] pilotMassKg = Array.Empty<float>();
    public int cells;
    public float aspectRatio;
    /// <summary>
    /// What the wing flies in still air at its all-up mass, written by the content tool from the flown
    /// polar (`wing-figures`), never typed: trim speed and top speed on full bar (km/h), minimum sink
    /// (m/s) and best glide. 0: not measured.
    /// </summary>
    public float trimKmh;
    public float topSpeedKmh;
    public float minSinkMs;
    public float bestGlide;

    /// <summary>
    /// Fastest the pilot of this aircraft can plausibly move, km/h (a paraglider in a steep spiral stays
    /// well below it): a flight beyond it is reported unhealthy.
    /// </summary>
    public float maxSpeedKmh = 150f;
}
