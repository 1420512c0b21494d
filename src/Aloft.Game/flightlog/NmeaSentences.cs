using System.Globalization;
using System.Text;

namespace Aloft.FlightLog;

/// <summary>
/// NMEA 0183 sentences for flight computers and moving maps: GPRMC (position, ground speed, track, date),
/// GPGGA (position, fix quality, altitude) and LXWP0 (airspeed, barometric altitude, vario, heading and
/// wind, the sentence gliding computers read from vario instruments). Each ends in "*hh" (the XOR of the
/// characters between '$' and '*', two hex digits) and CR LF.
/// </summary>
public static class NmeaSentences
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string Rmc(in NmeaFix f) => Seal(
        $"GPRMC,{Time(f.TimeUtc)},A,{Lat(f.LatitudeDeg)},{Lon(f.LongitudeDeg)}," +
        $"{(f.GroundSpeedMs * 1.943844).ToString("0.0", Inv)},{Deg(f.TrackDeg)},{f.TimeUtc.ToString("ddMMyy", Inv)},,,A");

    public static string Gga(in NmeaFix f) => Seal(
        $"GPGGA,{Time(f.TimeUtc)},{Lat(f.LatitudeDeg)},{Lon(f.LongitudeDeg)},1,12,0.8,{f.AltitudeM.ToString("0.0", Inv)},M,0.0,M,,");

    /// <summary>LXWP0: logger running, airspeed km/h, barometric altitude m, six vario samples m/s, heading, wind from (deg) and speed (km/h).</summary>
    public static string Lxwp0(in NmeaFix f)
    {
        string v = f.ClimbMs.ToString("0.00", Inv);
        return Seal($"LXWP0,Y,{f.AirspeedKmh.ToString("0.0", Inv)},{f.AltitudeM.ToString("0.0", Inv)},{v},{v},{v},{v},{v},{v}," +
                    $"{Deg(f.HeadingDeg)},{Deg(f.WindFromDeg)},{f.WindSpeedKmh.ToString("0.0", Inv)}");
    }

    /// <summary>The checksum of a sentence body (the text between '$' and '*').</summary>
    public static byte Checksum(string body)
    {
        byte x = 0;
        foreach (char c in body) x ^= (byte)c;
        return x;
    }

    /// <summary>Whether <paramref name="line"/> (with or without its CR LF) is "$body*hh" with the right checksum.</summary>
    public static bool IsValid(string line)
    {
        line = line.TrimEnd('\r', '\n');
        int star = line.LastIndexOf('*');
        if (line.Length < 4 || line[0] != '$' || star != line.Length - 3) return false;
        return byte.TryParse(line.AsSpan(star + 1), NumberStyles.HexNumber, Inv, out var cs) && cs == Checksum(line[1..star]);
    }

    private static string Seal(string body) => "$" + body + "*" + Checksum(body).ToString("X2", Inv) + "\r\n";

    private static string Time(DateTime t) => t.ToString("HHmmss.ff", Inv);

    private static string Deg(double d)
    {
        if (!double.IsFinite(d)) d = 0;
        d %= 360.0;
        if (d < 0) d += 360.0;
        return d.ToString("0.0", Inv);
    }

    // ddmm.mmmm,N and dddmm.mmmm,E: degrees then decimal minutes.
    private static string Lat(double deg) => Angle(deg, 2) + "," + (deg < 0 ? 'S' : 'N');
    private static string Lon(double deg) => Angle(deg, 3) + "," + (deg < 0 ? 'W' : 'E');

    private static string Angle(double deg, int degDigits)
    {
        long tenThousandths = (long)Math.Round(Math.Abs(deg) * 600000.0, MidpointRounding.AwayFromZero);
        long d = tenThousandths / 600000, m = tenThousandths % 600000;
        var sb = new StringBuilder(12);
        sb.Append(d.ToString(new string('0', degDigits), Inv));
        sb.Append((m / 10000).ToString("00", Inv)).Append('.').Append((m % 10000).ToString("0000", Inv));
        return sb.ToString();
    }
}
