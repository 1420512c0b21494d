using System.Text.Json.Serialization;
using Aloft.World;

namespace Aloft.World;

/// <summary>
/// Where a landscape lies on the Earth: the latitude and longitude (degrees, WGS84) of its world origin and
/// the height of world y = 0 above sea level, metres. Flight logs and the instrument link place the glider
/// with it. <c>"origin": { "latitudeDeg": 46.7, "longitudeDeg": 7.9, "altitudeM": 560 }</c>.
/// </summary>
public sealed class LandscapeOrigin
{
    public double LatitudeDeg { get; set; }
    public double LongitudeDeg { get; set; }
    public double AltitudeM { get; set; }

    /// <summary>The origin for the geographic conversions.</summary>
    [JsonIgnore] public GeoOrigin Geo => new(LatitudeDeg, LongitudeDeg, AltitudeM);

    internal void Validate(string path, string at)
    {
        if (!double.IsFinite(LatitudeDeg) || Math.Abs(LatitudeDeg) > 85.0)
            LandscapeDefinition.Fail(path, at + ".latitudeDeg", $"must be a latitude within ±85°, not {LatitudeDeg}");
        if (!double.IsFinite(LongitudeDeg) || Math.Abs(LongitudeDeg) > 180.0)
            LandscapeDefinition.Fail(path, at + ".longitudeDeg", $"must be a longitude within ±180°, not {LongitudeDeg}");
        if (!double.IsFinite(AltitudeM) || Math.Abs(AltitudeM) >= 10000.0)
            LandscapeDefinition.Fail(path, at + ".altitudeM", $"must be a height within ±10000 m, not {AltitudeM}");
    }
}
