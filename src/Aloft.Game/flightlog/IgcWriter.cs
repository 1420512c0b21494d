using System.Globalization;
using System.Text;

namespace Aloft.FlightLog;

/// <summary>
/// Writes a flight as an IGC file, the text format that track viewers and scoring sites read: an A record
/// naming the maker, H records for the flight and the glider, one B fix per second, an L record with the
/// simulator's own settings and a G record. Lines end in CR LF and hold printable ASCII only.
/// </summary>
/// <remarks>
/// This is a simulator, not an approved flight recorder: the maker code begins with X (the code kept for
/// recorders without approval), and the G record says in plain words that it is no security signature,
/// so no scoring body can mistake the log for a real flight.
/// </remarks>
public static class IgcWriter
{
    /// <summary>The A record's maker code and serial: "X" marks an unapproved recorder.</summary>
    public const string MakerCode = "XAL";
    public const string Serial = "SIM";

    /// <summary>The whole file for <paramref name="info"/> and its fixes, as text with CR LF line ends.</summary>
    public static string Format(IgcFlightInfo info, IReadOnlyList<IgcFix> fixes)
    {
        var sb = new StringBuilder(256 + fixes.Count * 37);
        void Line(string s) => sb.Append(s).Append("\r\n");
        var start = info.StartUtc.Kind == DateTimeKind.Utc ? info.StartUtc : info.StartUtc.ToUniversalTime();
        string version = Clean(info.Version);

        Line($"A{MakerCode}{Serial}Aloft flight simulator (not an approved flight recorder)");
        Line("HFDTEDATE:" + start.ToString("ddMMyy", CultureInfo.InvariantCulture) + ",01");
        Line("HFPLTPILOTINCHARGE:" + Clean(info.Pilot));
        Line("HFCM2CREW2:NIL");
        Line("HFGTYGLIDERTYPE:" + Clean(info.GliderType));
        Line("HFGIDGLIDERID:");
        Line("HFDTMGPSDATUM:WGS84");
        Line("HFRFWFIRMWAREVERSION:" + version);
        Line("HFRHWHARDWAREVERSION:simulator");
        Line("HFFTYFRTYPE:Aloft,flight simulator " + version);
        Line("HFGPSRECEIVER:simulated");
        Line("HFPRSPRESSALTSENSOR:simulated,standard atmosphere");
        Line("HFALGALTGPS:GEO");
        Line("HFALPALTPRESSURE:ISA");
        Line("HFTZNTIMEZONE:0");
        Line($"L{MakerCode}LANDSCAPE:{Clean(info.Landscape)} SEED:{info.Seed.ToString(CultureInfo.InvariantCulture)} SETTINGS:{Clean(info.Settings)}");
        foreach (var f in fixes) Line(BRecord(start, f));
        Line("GALOFT SIMULATOR LOG - NO SECURITY SIGNATURE - NOT VALID FOR RECORD OR COMPETITION CLAIMS");
        return sb.ToString();
    }

    /// <summary>
    /// Writes the file at <paramref name="path"/> whole: to a temporary file beside it, flushed, then renamed
    /// over the target, so a crash never leaves half a log. Returns an error text, or null when written.
    /// </summary>
    public static string? Write(string path, IgcFlightInfo info, IReadOnlyList<IgcFix> fixes)
    {
        var tmp = $"{path}.tmp-{Environment.ProcessId}";
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Encoding.ASCII.GetBytes(Format(info, fixes));
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            try { File.Delete(tmp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return $"{path}: cannot write the flight log: {e.Message}";
        }
    }

    /// <summary>One fix: B HHMMSS DDMMmmm N DDDMMmmm E A PPPPP GGGGG (time UTC; minutes in thousandths).</summary>
    public static string BRecord(DateTime startUtc, IgcFix f)
    {
        var t = startUtc.AddSeconds(Math.Floor(f.TimeS));
        return "B" + t.ToString("HHmmss", CultureInfo.InvariantCulture)
            + Angle(f.LatitudeDeg, 2, 'N', 'S') + Angle(f.LongitudeDeg, 3, 'E', 'W')
            + "A" + Altitude(f.PressureAltitudeM) + Altitude(f.GnssAltitudeM);
    }

    /// <summary>Degrees as DD(D)MMmmm and a hemisphere letter, rounded to the nearest thousandth of a minute.</summary>
    private static string Angle(double deg, int degDigits, char pos, char neg)
    {
        char h = deg < 0 ? neg : pos;
        long milliMinutes = (long)Math.Round(Math.Abs(deg) * 60000.0, MidpointRounding.AwayFromZero);
        long d = milliMinutes / 60000, mm = milliMinutes % 60000;
        return d.ToString(new string('0', degDigits), CultureInfo.InvariantCulture) + mm.ToString("00000", CultureInfo.InvariantCulture) + h;
    }

    /// <summary>Whole metres in five characters; below zero with a leading minus ("-0012"); clamped to what fits.</summary>
    private static string Altitude(double m)
    {
        if (!double.IsFinite(m)) m = 0;
        long v = (long)Math.Round(m, MidpointRounding.AwayFromZero);
        v = Math.Clamp(v, -9999, 99999);
        return v < 0 ? "-" + (-v).ToString("0000", CultureInfo.InvariantCulture) : v.ToString("00000", CultureInfo.InvariantCulture);
    }

    /// <summary>Text for a record: printable ASCII only, so a name can never end a line or start a record of its own.</summary>
    /// <remarks>Accented Latin letters lose their accents; other characters outside ASCII become '?'.</remarks>
    internal static string Clean(string? s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var sb = new StringBuilder(s.Length);
        foreach (char c in s)
        {
            if (c is >= ' ' and <= '~') sb.Append(c);
            else if (char.IsWhiteSpace(c) || char.IsControl(c)) sb.Append(' ');
            else if (Accented.IndexOf(c) is int i and >= 0) sb.Append(Plain[i]);
            else if (c is 'ß') sb.Append("ss");
            else if (c is 'Æ' or 'Œ') sb.Append(c == 'Æ' ? "AE" : "OE");
            else if (c is 'æ' or 'œ') sb.Append(c == 'æ' ? "ae" : "oe");
            else if (!char.IsLowSurrogate(c)) sb.Append('?');
        }
        return sb.ToString().Trim();
    }

    private const string Accented = "ÀÁÂÃÄÅàáâãäåÇçĆćČčÈÉÊËèéêëĚěÌÍÎÏìíîïÑñŃńŇňÒÓÔÕÖØòóôõöøŘřŚśŠšÙÚÛÜùúûüŮůÝýÿŹźŻżŽžĐđŁł";
    private const string Plain    = "AAAAAAaaaaaaCcCcCcEEEEeeeeEeIIIIiiiiNnNnNnOOOOOOooooooRrSsSsUUUUuuuuUuYyyZzZzZzDdLl";
}
