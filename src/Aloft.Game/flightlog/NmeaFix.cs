using System.Globalization;
using System.Text;

namespace Aloft.FlightLog;

/// <summary>What the instrument link tells a flight computer at one moment.</summary>
public readonly record struct NmeaFix(
    DateTime TimeUtc, double LatitudeDeg, double LongitudeDeg, double AltitudeM,
    double GroundSpeedMs, double TrackDeg, double AirspeedKmh, double ClimbMs, double HeadingDeg,
    double WindFromDeg, double WindSpeedKmh);
