using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Aloft.Cli;
using Aloft.FlightLog;
using Aloft.World;

namespace Aloft.Tests.FlightLog;

public class NmeaLinkTests
{
    [Fact]
    public void Checksums_MatchTheTextbookSentence_AndEverySentenceWeWriteValidates()
    {
        // The classic GGA example: its checksum is 47.
        Assert.True(NmeaSentences.IsValid("$GPGGA,123519,4807.038,N,01131.000,E,1,08,0.9,545.4,M,46.9,M,,*47"));
        Assert.False(NmeaSentences.IsValid("$GPGGA,123519,4807.038,N,01131.000,E,1,08,0.9,545.4,M,46.9,M,,*46"));

        var fix = new NmeaFix(new DateTime(2026, 7, 14, 10, 5, 30, 500, DateTimeKind.Utc), -33.925, 18.4241, 1234.5,
            10.0, 271.3, 38.2, -1.25, 268.0, 185.0, 18.0);
        var rmc = NmeaSentences.Rmc(fix);
        Assert.StartsWith("$GPRMC,100530.50,A,3355.5000,S,01825.4460,E,19.4,271.3,140726,,,A*", rmc);
        Assert.Contains(",1234.5,M,", NmeaSentences.Gga(fix));
        Assert.StartsWith("$LXWP0,Y,38.2,1234.5,-1.25,", NmeaSentences.Lxwp0(fix));
        Assert.Contains(",268.0,185.0,18.0*", NmeaSentences.Lxwp0(fix));
        Assert.All(new[] { rmc, NmeaSentences.Gga(fix), NmeaSentences.Lxwp0(fix) }, s =>
        {
            Assert.EndsWith("\r\n", s);
            Assert.True(NmeaSentences.IsValid(s), s);
        });
    }

    [Fact]
    public void TheServer_ListensOnlyOnLoopback_ByDefault()
    {
        using var server = new NmeaServer(0);
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Connect(IPAddress.Loopback, server.Port);
        server.Broadcast("");
        Assert.Equal(1, server.ClientCount);
        var any = Dns.GetHostAddresses(Dns.GetHostName()).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a));
        if (any == null) return; // a machine with loopback only has nothing else to try
        using var outside = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        Assert.ThrowsAny<SocketException>(() => outside.Connect(any, server.Port));
    }

    [Fact]
    public void AClientThatNeverReads_IsDropped_WhileAReadingClientGetsWholeSentences()
    {
        using var server = new NmeaServer(0);
        using var stalled = new TcpClient();
        stalled.ReceiveBufferSize = 4096;
        stalled.Connect(IPAddress.Loopback, server.Port);
        using var reader = new TcpClient();
        reader.Connect(IPAddress.Loopback, server.Port);
        var lines = new List<string>();
        var readerDone = new Thread(() =>
        {
            using var r = new StreamReader(reader.GetStream(), Encoding.ASCII);
            while (r.ReadLine() is string l) lines.Add(l);
        });
        readerDone.Start();

        // Long batches fill the stalled client's buffers within a few sends; none of them may wait for it.
        var fix = new NmeaFix(DateTime.UtcNow, 47, 8, 900, 10, 90, 36, 0.5, 90, 180, 10);
        var batch = string.Concat(Enumerable.Repeat(NmeaSentences.Rmc(fix) + NmeaSentences.Lxwp0(fix), 400));
        for (int i = 0; i < NmeaServer.MaxMissedBatches + 200; i++)
        {
            server.Broadcast(batch);
            Thread.Sleep(1);
        }
        Assert.Equal(1, server.ClientCount);
        server.Dispose();
        Assert.True(readerDone.Join(TimeSpan.FromSeconds(20)));
        Assert.NotEmpty(lines);
        Assert.All(lines, l => Assert.True(NmeaSentences.IsValid(l), l));
    }

    [Fact]
    public void AFlightMinuteOnTheStream_FollowsTheFlight_AndGpsbabelReadsTheCapture()
    {
        var links = new FlightLinks { NmeaPort = 0 };
        var s = new FlightSession(new FlightSetup { Landscape = "ridge", Seed = 3 });
        var start = new DateTime(2026, 7, 14, 12, 0, 0, DateTimeKind.Utc);
        links.Attach(s, start);
        using var client = new TcpClient();
        client.Connect(IPAddress.Loopback, links.Server!.Port);
        var capture = new StringBuilder();
        var done = new Thread(() =>
        {
            using var r = new StreamReader(client.GetStream(), Encoding.ASCII);
            while (r.ReadLine() is string l) capture.Append(l).Append("\r\n");
        });
        done.Start();
        var track = new List<(double t, double lat, double lon)>();
        var origin = s.Landscape!.Definition.Geo;
        while (s.Time < 60f)
        {
            s.Frame();
            if (track.Count == 0 || s.Time - track[^1].t >= 5f)
            {
                var (lat, lon, _) = origin.ToGeo(s.Pilot.Transform.Position);
                track.Add((s.Time, lat, lon));
            }
        }
        links.Dispose();
        Assert.True(done.Join(TimeSpan.FromSeconds(20)));

        var lines = capture.ToString().Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.All(lines, l => Assert.True(NmeaSentences.IsValid(l), l));
        var rmc = lines.Where(l => l.StartsWith("$GPRMC")).ToArray();
        // Two batches a second for a minute.
        Assert.InRange(rmc.Length, 115, 122);
        Assert.Equal(rmc.Length, lines.Count(l => l.StartsWith("$GPGGA")));
        Assert.Equal(rmc.Length, lines.Count(l => l.StartsWith("$LXWP0")));

        // Every five seconds the stream's position is where the pilot was (within a second of flight, ~15 m).
        foreach (var (t, lat, lon) in track.Skip(1))
        {
            var at = rmc.Select(Parse).OrderBy(p => Math.Abs(p.t - t)).First();
            Assert.InRange(Math.Abs(at.t - t), 0, 0.6);
            Assert.InRange(Metres(lat, lon, at.lat, at.lon), 0, 15);
        }

        // A third-party reader takes the captured stream as it stands.
        var dir = Directory.CreateTempSubdirectory("aloft-nmea-").FullName;
        var file = Path.Combine(dir, "capture.nmea");
        File.WriteAllText(file, capture.ToString(), Encoding.ASCII);
        var points = Gpsbabel.Read("nmea", file);
        Assert.InRange(points.Count, rmc.Length - 2, rmc.Length);
        // Its last point is one of the last fixes sent, to the stream's precision (a ten-thousandth of a minute).
        Assert.Contains(rmc[^3..].Select(Parse), f => Metres(points[^1].lat, points[^1].lon, f.lat, f.lon) < 0.5);
        Directory.Delete(dir, true);

        (double t, double lat, double lon) Parse(string l)
        {
            var f = l.Split(',');
            var time = TimeSpan.ParseExact(f[1], @"hhmmss\.ff", CultureInfo.InvariantCulture);
            return ((time - start.TimeOfDay).TotalSeconds, Angle(f[3], 2, f[4] == "S"), Angle(f[5], 3, f[6] == "W"));
        }
    }

    internal static double Angle(string v, int degDigits, bool negative)
    {
        double d = int.Parse(v[..degDigits], CultureInfo.InvariantCulture) + double.Parse(v[degDigits..], CultureInfo.InvariantCulture) / 60.0;
        return negative ? -d : d;
    }

    internal static double Metres(double lat1, double lon1, double lat2, double lon2)
    {
        double r = Math.PI / 180, dlat = (lat2 - lat1) * r, dlon = (lon2 - lon1) * r * Math.Cos(lat1 * r);
        return 6371000.0 * Math.Sqrt(dlat * dlat + dlon * dlon);
    }
}

/// <summary>Reads a track with gpsbabel (Debian's package) into latitude, longitude and altitude.</summary>
internal static class Gpsbabel
{
    public static List<(double lat, double lon, double alt)> Read(string format, string file)
    {
        var outFile = file + ".csv";
        var psi = new ProcessStartInfo("gpsbabel") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in new[] { "-t", "-i", format, "-f", file, "-o", "unicsv,utc=0", "-F", outFile }) psi.ArgumentList.Add(arg);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("gpsbabel did not start (apt-get install gpsbabel)");
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"gpsbabel -i {format}: exit {p.ExitCode}: {err}");
        var rows = File.ReadAllLines(outFile);
        var head = rows[0].Split(',');
        int la = Array.IndexOf(head, "Latitude"), lo = Array.IndexOf(head, "Longitude"), al = Array.IndexOf(head, "Altitude");
        Assert.True(la >= 0 && lo >= 0, rows[0]);
        return rows.Skip(1).Select(r => r.Split(',')).Select(f => (
            double.Parse(f[la], CultureInfo.InvariantCulture), double.Parse(f[lo], CultureInfo.InvariantCulture),
            al >= 0 && f[al].Length > 0 ? double.Parse(f[al], CultureInfo.InvariantCulture) : double.NaN)).ToList();
    }
}
