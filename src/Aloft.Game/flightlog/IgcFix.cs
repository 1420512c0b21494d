namespace Aloft.FlightLog;

/// <summary>
/// One position fix of a flight log: seconds since the flight's start (game time), the position in
/// degrees north and east, the pressure altitude (standard atmosphere) and the GNSS altitude, metres.
/// </summary>
public readonly record struct IgcFix(double TimeS, double LatitudeDeg, double LongitudeDeg, double PressureAltitudeM, double GnssAltitudeM);
