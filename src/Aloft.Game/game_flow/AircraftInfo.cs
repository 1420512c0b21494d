using Aloft.Platform.UI;

namespace Aloft.GameFlow;

/// <summary>The catalogue description of one aircraft template, shown in the glider list and its panel.</summary>
public sealed class AircraftInfo
{
    /// <summary>The id stored under "Wing" when this aircraft is chosen.</summary>
    public int aircraftID;
    public UiPicture? aircraftImage;
    public string aircraftType = "";

    /// <summary>Index into the pilot-level table of the level this glider is rated for.</summary>
    public int requiredRating;

    /// <summary>Flat wing area, m².</summary>
    public float wingSize;

    /// <summary>Wing mass, kg.</summary>
    public float wingMass;
    public int numOfCells;
    public float aspectRatio;

    /// <summary>What the wing flies (its catalogue's flown figures): trim and top speed km/h, minimum sink m/s, best glide; 0 when not measured.</summary>
    public float trimKmh, topSpeedKmh, minSinkMs, bestGlide;

    /// <summary>The glider has trim, so the trim panel is shown.</summary>
    public bool hasTrim;
}
