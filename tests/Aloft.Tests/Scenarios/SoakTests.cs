using Aloft.Cli;
using Aloft.World;

namespace Aloft.Tests.Scenarios;

/// <summary>
/// The short soak of the fault sweep: every wing over every landscape for twenty seconds, side by side
/// across the cores, a different seed each, with a
/// random pilot pulling anything from nothing to a full stall; every flight must stay healthy (no
/// non-finite state, no speed past the wing's bound, no torn line, no jump) and throw nothing. The long
/// version runs on demand: <c>dotnet run -c Release --project bench/Aloft.Bench -- soak --hours H</c>.
/// </summary>
public class SoakTests
{
    [Fact]
    public void RandomPilots_OnEveryWingOverEveryLandscape_FlyHealthy()
    {
        var flights = SoakRun.Sweep(flightSeconds: 20f, totalSeconds: 0);
        Assert.Equal(Aloft.Gliders.AircraftTemplate.Available().Count * Aloft.World.LandscapeLoader.Names().Count, flights.Count);
        var bad = flights.Where(f => !f.Healthy || f.Exception != null)
            .Select(f => $"{f.Aircraft} over {f.Landscape}, seed {f.Seed}: {f.Problem ?? f.Exception}").ToList();
        Assert.True(bad.Count == 0, string.Join("\n", bad));
        Assert.True(flights.Sum(f => f.SimulatedSeconds) > flights.Count * 10f, "most flights should fly, not land at once");
    }

    [Fact]
    public void RandomInputs_AreReproducibleFromTheSeed_AndStayInRange()
    {
        var a = SoakRun.RandomInputs(7, 60f);
        var b = SoakRun.RandomInputs(7, 60f);
        Assert.Equal(a.Select(k => (k.t, k.brakeL, k.brakeR, k.trim)), b.Select(k => (k.t, k.brakeL, k.brakeR, k.trim)));
        Assert.NotEqual(a.Select(k => k.brakeL), SoakRun.RandomInputs(8, 60f).Select(k => k.brakeL));
        Assert.All(a, k => Assert.True(k.brakeL is >= 0 and <= 1 && k.brakeR is >= 0 and <= 1 && k.trim is >= -1 and <= 1));
        Assert.Contains(a, k => k.brakeL == 1f || k.brakeR == 1f);
    }
}
