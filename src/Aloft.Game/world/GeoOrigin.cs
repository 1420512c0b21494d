using System.Numerics;

namespace Aloft.World;

/// <summary>
/// Where a landscape's world origin lies on the Earth (WGS84): latitude and longitude in degrees, and the
/// height of world y = 0 above mean sea level in metres. World +z points north and +x east (a bearing of
/// 0 looks along +z and grows toward +x), so a world point maps to latitude and longitude on the local
/// tangent plane.
/// </summary>
/// <remarks>
/// The plane is scaled by the ellipsoid's meridian radius M and prime-vertical radius N at the origin's
/// latitude: Δφ = z / M, Δλ = x / (N cos φm), φm halfway between the origin's latitude and the point's. Within
/// 50 km of the origin the distances it gives agree with the ellipsoid's geodesic to about 0.1 %.
/// </remarks>
public readonly record struct GeoOrigin(double LatitudeDeg, double LongitudeDeg, double AltitudeM)
{
    private const double A = 6378137.0;                 // WGS84 semi-major axis, m
    private const double E2 = 6.69437999014e-3;         // WGS84 first eccentricity squared

    /// <summary>The geographic position of a world point: degrees north, degrees east, metres above sea level.</summary>
    public (double latDeg, double lonDeg, double altM) ToGeo(Vector3 world)
    {
        double phi = LatitudeDeg * Math.PI / 180.0;
        double s = Math.Sin(phi);
        double w = 1.0 - E2 * s * s;
        double n = A / Math.Sqrt(w);
        double m = A * (1.0 - E2) / (w * Math.Sqrt(w));
        double lat = LatitudeDeg + world.Z / m * 180.0 / Math.PI;
        // East-west metres are measured along the parallel halfway between the origin and the point, which
        // takes in most of the meridians' convergence.
        double mid = (LatitudeDeg + lat) * 0.5 * Math.PI / 180.0;
        double lon = LongitudeDeg + world.X / (n * Math.Cos(mid)) * 180.0 / Math.PI;
        // Keep the longitude in [-180, 180) for landscapes placed near the antimeridian.
        lon = (lon + 540.0) % 360.0 - 180.0;
        return (lat, lon, AltitudeM + world.Y);
    }

    /// <summary>Whether the origin is on the Earth: latitude within ±85° (the plane breaks down at the poles), longitude within ±180°, altitude finite.</summary>
    public bool IsValid =>
        double.IsFinite(LatitudeDeg) && Math.Abs(LatitudeDeg) <= 85.0 &&
        double.IsFinite(LongitudeDeg) && Math.Abs(LongitudeDeg) <= 180.0 &&
        double.IsFinite(AltitudeM) && Math.Abs(AltitudeM) < 10000.0;
}
