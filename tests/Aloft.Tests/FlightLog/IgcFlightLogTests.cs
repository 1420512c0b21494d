using Aloft.Cli;
using Aloft.FlightLog;
using Aloft.World;

namespace Aloft.Tests.FlightLog;

public class IgcFlightLogTests
{
    [Fact]
    public void AFlightOfSeveralMinutes_WritesALogThatGpsbabelReads_FixForFix()
    {
        var dir = Directory.CreateTempSubdirectory("aloft-igc-").FullName;
        var path = Path.Combine(dir, "ridge.igc");
        using var links = new FlightLinks { IgcPath = path };
        var report = FlyCommand.Fly(new FlightSetup { Landscape = "ridge", Seed = 1 }, 180f, links: links);
        Assert.Equal(path, report["igc"]!.GetValue<string>());

        var fixes = links.Recorder!.Fixes;
        double flown = report["seconds"]!.GetValue<double>();
        // One fix a second from the first moment, for as long as the flight lasted.
        Assert.True(flown >= 120f, $"the flight lasted only {flown} s");
        Assert.Equal((int)Math.Floor(flown + 1e-3) + 1, fixes.Count);

        var text = File.ReadAllLines(path);
        Assert.Equal(fixes.Count, text.Count(l => l.StartsWith('B')));
        // gpsbabel reads an IGC log as two tracks of the same fixes: pressure altitudes, then GNSS altitudes.
        var points = Gpsbabel.Read("igc", path);
        Assert.Equal(2 * fixes.Count, points.Count);
        for (int i = 0; i < fixes.Count; i++)
        {
            var (pressure, gnss) = (points[i], points[fixes.Count + i]);
            // A thousandth of a minute of arc is 1.85 m of latitude; altitudes are whole metres.
            Assert.InRange(NmeaLinkTests.Metres(fixes[i].LatitudeDeg, fixes[i].LongitudeDeg, gnss.lat, gnss.lon), 0, 1.5);
            Assert.InRange(Math.Abs(gnss.alt - fixes[i].GnssAltitudeM), 0, 0.51);
            Assert.InRange(Math.Abs(pressure.alt - fixes[i].PressureAltitudeM), 0, 0.51);
        }
        // The log moves with the flight: its first and last fixes are as far apart as the flight went.
        double went = NmeaLinkTests.Metres(points[0].lat, points[0].lon, points[^1].lat, points[^1].lon);
        Assert.InRange(went, report["summary"]!["distanceM"]!.GetValue<double>() - 20, report["summary"]!["distanceM"]!.GetValue<double>() + 20);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Fly_RefusesALogInAFolderThatDoesNotExist_BeforeFlying()
    {
        var err = new StringWriter();
        var missing = Path.Combine(Path.GetTempPath(), "aloft-no-such-folder-" + Guid.NewGuid(), "x.igc");
        var e = Assert.Throws<UsageException>(() => FlyCommand.Run(CliArgs.Parse(["--headless", "--seconds", "1", "--igc", missing]), new StringWriter(), err));
        Assert.Contains("--igc", e.Message);
    }
}
