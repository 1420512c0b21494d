using System.Globalization;
using System.Text;
using System.Text.Json;
using Aloft.Cli;
using Aloft.Tests.Window;

namespace Aloft.Tests.Scenarios;

/// <summary>
/// A flight is a pure function of its inputs: the same command run in two processes writes the same
/// report, bit for bit. The flights are the sensitive kind: full left and full right brake in turn
/// every 1.5 s, on every shipped wing and on a wing that touches its pilot every step, so that the
/// smallest difference anywhere (the order the physics meets its contacts, code swapped mid-flight,
/// a clock) grows into a different flight within seconds. Separate processes matter: anything
/// seeded per process (hash codes, addresses) is the same twice within one.
/// </summary>
[Collection(ChildProcessCollection.Name)]
public class DeterminismTests
{
    private const float Seconds = 180f;

    /// <summary>Alternating full brakes, one side at a time, switching every <paramref name="period"/> seconds.</summary>
    internal static string SawingTimeline(float period, float seconds)
    {
        var sb = new StringBuilder("[");
        int n = (int)MathF.Ceiling(seconds / period);
        for (int i = 0; i < n; i++)
        {
            if (i > 0) sb.Append(',');
            bool left = i % 2 == 0;
            sb.Append(CultureInfo.InvariantCulture, $"{{\"t\": {i * period}, \"brakeL\": {(left ? 1 : 0)}, \"brakeR\": {(left ? 0 : 1)}}}");
        }
        return sb.Append(']').ToString();
    }

    [Fact]
    public async Task BrakeSawingOnEveryWing_AndALandscapeFlight_GiveTheSameFullPrecisionReport_InTwoProcesses()
    {
        var dir = Path.Combine(Path.GetTempPath(), "aloft-determinism-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var inputs = Path.Combine(dir, "sawing.json");
        File.WriteAllText(inputs, SawingTimeline(1.5f, Seconds));
        var wings = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "aircraft"), "*.json")
            .Select(Path.GetFileNameWithoutExtension).OfType<string>().Order(StringComparer.Ordinal).ToArray();
        Assert.NotEmpty(wings);

        // Every wing sawing in open air, and a hands-off flight soaring the first landscape in its wind
        // and thermals (the wind field, the thermals drawn from the seed, the terrain under it).
        // The landscape flight is the costlier per second (the wind field), and a minute of it is enough.
        var cases = wings.Select(w => (Name: w, Seconds, Args: new[] { "--aircraft", w, "--landscape", "none", "--wind-speed", "0", "--thermals", "off", "--inputs", inputs }))
            .Append((Name: "cirrus over the first landscape", Seconds: 60f, Args: new[] { "--aircraft", "cirrus", "--thermals", "on", "--seed", "5" }))
            .ToArray();

        // Every case twice, all at once: each pair is two processes, and the whole set costs one flight's time.
        var runs = cases.SelectMany(c => new[] { c, c }).Select(c => Task.Run(() =>
            ChildProgram.Run(["fly", "--headless", .. c.Args, "--seconds", c.Seconds.ToString(CultureInfo.InvariantCulture), "--precision", "full"]))).ToArray();
        var results = await Task.WhenAll(runs);

        for (int i = 0; i < cases.Length; i++)
        {
            var name = cases[i].Name;
            var a = results[2 * i];
            var b = results[2 * i + 1];
            Assert.True(a.ExitCode == 0, $"{name}: {a.Stderr}");
            Assert.True(b.ExitCode == 0, $"{name}: {b.Stderr}");
            using var doc = JsonDocument.Parse(a.Stdout);
            var samples = doc.RootElement.GetProperty("samples");
            Assert.True(doc.RootElement.GetProperty("summary").GetProperty("finite").GetBoolean(), $"{name}: the flight went non-finite");
            // The whole flight was flown (a wing that broke up numerically or landed would end early and prove less).
            Assert.True(samples.GetArrayLength() > cases[i].Seconds * 10, $"{name}: {samples.GetArrayLength()} samples");
            if (a.Stdout != b.Stdout) Assert.Fail($"{name}: the two processes part at t = {FirstDifference(a.Stdout, b.Stdout)} s");
        }
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public async Task AWingTouchingItsPilotEveryStep_GivesTheSameFullPrecisionReport_InTwoProcesses()
    {
        // The shipped wings no longer fold far enough for their cells to touch, so the contact solve is
        // exercised by a wing that makes contacts every step: the school wing on 1.5 m lines, whose
        // pilot hangs among its cells and touches several of them. Before the contacts were solved in
        // id order, two processes flying it parted within the first step.
        var dir = TouchingWingContent();
        var inputs = Path.Combine(dir, "sawing.json");
        const float seconds = 60f;
        File.WriteAllText(inputs, SawingTimeline(1.5f, seconds));

        var env = new Dictionary<string, string> { ["ALOFT_CONTENT"] = dir };
        var runs = Enumerable.Range(0, 2).Select(_ => Task.Run(() => ChildProgram.Run(env, "fly", "--headless", "--aircraft", "touching",
            "--landscape", "none", "--wind-speed", "0", "--thermals", "off", "--seconds", seconds.ToString(CultureInfo.InvariantCulture),
            "--inputs", inputs, "--precision", "full"))).ToArray();
        var results = await Task.WhenAll(runs);
        foreach (var r in results) Assert.True(r.ExitCode == 0, r.Stderr);
        using (var doc = JsonDocument.Parse(results[0].Stdout))
            Assert.True(doc.RootElement.GetProperty("samples").GetArrayLength() > seconds * 10, "the flight ended early");
        if (results[0].Stdout != results[1].Stdout) Assert.Fail($"the two processes part at t = {FirstDifference(results[0].Stdout, results[1].Stdout)} s");
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public async Task ASawingFlight_BesideOtherSawingFlightsOnThreads_IsTheFlightItIsAlone()
    {
        // Within one process the hash seed is shared, but the physics ids are not per flight: flights
        // built side by side draw them interleaved. Contacts are solved in id order, which must stay the
        // order of each flight's own creation.
        const float seconds = 30f;
        var file = WriteTimeline(seconds);
        var inputs = FlyCommand.LoadInputs(file);
        File.Delete(file);
        // The touching wing makes contacts every step; the shipped wings fly beside it.
        var content = TouchingWingContent();
        string Fly(string aircraft)
        {
            var setup = new FlightSetup { Aircraft = aircraft, Thermals = false, Inputs = inputs, ContentRoot = aircraft == "touching" ? content : null };
            var report = FlyCommand.Fly(setup, seconds, fullPrecision: true);
            report.Remove("wallSeconds");
            return report.ToJsonString();
        }
        var alone = Fly("touching");
        var beside = await Task.WhenAll(new[] { "cirrus", "touching", "falcon", "touching" }.Select(a => Task.Run(() => Fly(a))));
        Directory.Delete(content, recursive: true);
        Assert.True(alone == beside[1], $"beside three others the flight parts at t = {FirstDifference(alone, beside[1])} s");
        Assert.True(alone == beside[3], $"beside three others the flight parts at t = {FirstDifference(alone, beside[3])} s");
    }

    /// <summary>A content folder holding "touching": the shipped school wing on 1.5 m lines, its pilot among its cells.</summary>
    private static string TouchingWingContent()
    {
        var dir = Path.Combine(Path.GetTempPath(), "aloft-determinism-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "aircraft"));
        var shipped = Path.Combine(AppContext.BaseDirectory, "content", "aircraft");
        var text = File.ReadAllText(Path.Combine(shipped, "breeze.json"));
        Assert.Contains("\"lineLengthM\": 6.3,", text);
        File.WriteAllText(Path.Combine(dir, "aircraft", "touching.json"), text.Replace("\"lineLengthM\": 6.3,", "\"lineLengthM\": 1.5,"));
        File.Copy(Path.Combine(shipped, "breeze.png"), Path.Combine(dir, "aircraft", "breeze.png"));
        return dir;
    }

    private static string WriteTimeline(float seconds)
    {
        var p = Path.Combine(Path.GetTempPath(), "aloft-sawing-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(p, SawingTimeline(1.5f, seconds));
        return p;
    }

    private static string FirstDifference(string a, string b)
    {
        using var da = JsonDocument.Parse(a);
        using var db = JsonDocument.Parse(b);
        var sa = da.RootElement.GetProperty("samples");
        var sb = db.RootElement.GetProperty("samples");
        for (int i = 0; i < Math.Min(sa.GetArrayLength(), sb.GetArrayLength()); i++)
            if (sa[i].GetRawText() != sb[i].GetRawText()) return sa[i].GetProperty("t").GetRawText();
        return "the end (the samples agree; the summary does not)";
    }
}
