using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Aloft.Craft;
using Aloft.World;

namespace Aloft.Cli;

/// <summary>
/// <c>fly --headless --aircraft BOAT</c> for a boat of content/craft: sails the game's sailing scene on
/// the landscape's water (the first landscape with water unless --landscape names one) and writes the
/// report: samples at 10 Hz of position, velocity, speed in knots, heading, heel, sheet, steering and
/// wind, and a summary.
/// </summary>
public static class SailCommand
{
    public static int Run(FlightSetup setup, bool landscapeGiven, float seconds, string? inputsPath, string? report, TextWriter stdout, TextWriter stderr)
    {
        string landscape;
        if (landscapeGiven)
        {
            landscape = setup.Landscape ?? throw new UsageException("--landscape: a boat needs a landscape with water, not 'none'");
            if (LandscapeLoader.Load(landscape).Definition.WaterLevelM == null)
                throw new UsageException($"--landscape: '{landscape}' has no water to sail on");
        }
        else
        {
            // The training hill's lake where there is one, else the first landscape with water.
            var names = LandscapeLoader.Names();
            landscape = names.Contains("training-hill") ? "training-hill"
                : names.FirstOrDefault(n => LandscapeLoader.Load(n).Definition.WaterLevelM != null) ?? throw new UsageException("no landscape has water to sail on");
        }
        var inputs = inputsPath != null ? LoadInputs(inputsPath) : new List<BoatInputKey>();
        if (report != null) report = OutputPath.CheckFile(report, "report");

        var s = new SailSession(landscape, setup.Aircraft,
            setup.WindSpeedGiven ? setup.WindSpeedMs : null, setup.WindDirGiven ? setup.WindDirDeg : null, inputs);
        var samples = new JsonArray();
        var start = s.Boat.Hull.Transform.Position;
        float maxKn = 0f, sumKn = 0f;
        int n = 0;
        bool finite = true;
        for (int i = 0; ; i++)
        {
            float t = i * 0.1f;
            if (t > seconds + 1e-4f) break;
            s.RunUntil(t);
            finite &= s.AllFinite();
            var b = s.Boat;
            var p = b.Hull.Transform.Position;
            var v = b.HullBody.Velocity;
            float kn = s.SpeedMs * 1.94f;
            maxKn = MathF.Max(maxKn, kn);
            sumKn += kn;
            n++;
            var w = s.Objects.Wind.WindAt(p);
            samples.Add(new JsonObject
            {
                ["t"] = R(t), ["position"] = V(p), ["velocity"] = V(v), ["speedKn"] = R(kn), ["headingDeg"] = R(s.HeadingDeg),
                ["heelDeg"] = R(s.HeelDeg), ["mainSheet"] = R(b.Control.mainSheet), ["steer"] = R(b.Control.steer), ["wind"] = V(w),
            });
        }
        var end = s.Boat.Hull.Transform.Position;
        var root = new JsonObject
        {
            ["aircraft"] = setup.Aircraft, ["landscape"] = landscape, ["seconds"] = R(seconds), ["samples"] = samples,
            ["summary"] = new JsonObject
            {
                ["distanceM"] = R(new Vector2(end.X - start.X, end.Z - start.Z).Length()),
                ["maxSpeedKn"] = R(maxKn), ["meanSpeedKn"] = R(n > 0 ? sumKn / n : 0f), ["finite"] = finite,
                ["afloat"] = s.Boat.Buoyancy.LastBuoyancy > 0f,
            },
        };
        var text = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        if (report != null)
        {
            try { File.WriteAllText(report, text + "\n"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"Aloft: cannot write the report {report}: {e.Message}");
                return 1;
            }
        }
        else stdout.WriteLine(text);
        return 0;
    }

    /// <summary>Options of a flight that a sail has no use for: refused by name rather than ignored.</summary>
    public static readonly string[] FlightOnlyOptions = { "site", "air-start", "thermals", "seed", "precision", "history", "strict", "igc", "record", "pilot", "nmea", "nmea-any" };

    public static void RefuseFlightOptions(CliArgs a)
    {
        foreach (var name in FlightOnlyOptions)
            if (a.Has(name)) throw new UsageException($"--{name}: a boat's sail takes no --{name} (it is an option of a flight)");
    }

    /// <summary>Reads a sailing timeline: a JSON list of {"t", "mainSheet", "steer", "comF", "comS"}, sorted by t.</summary>
    public static List<BoatInputKey> LoadInputs(string path)
    {
        var list = ContentLoader.LoadJson<List<BoatInputKey>>(Path.GetFullPath(path));
        for (int i = 0; i < list.Count; i++)
        {
            var k = list[i] ?? throw new ContentException(path, $"$[{i}]", "the entry is null");
            if (!(k.t >= 0f)) throw new ContentException(path, $"$[{i}].t", $"{k.t} is not a time ≥ 0");
            foreach (var (name, v) in new[] { ("mainSheet", k.mainSheet), ("steer", k.steer), ("comF", k.comF), ("comS", k.comS) })
                if (!(v >= -1f && v <= 1f)) throw new ContentException(path, $"$[{i}].{name}", $"{v} is outside [-1, 1]");
            if (i > 0 && k.t < list[i - 1].t) throw new ContentException(path, $"$[{i}].t", "the timeline is not sorted by t");
        }
        return list;
    }

    private static JsonNode R(float f) => JsonValue.Create(Math.Round(f, 3));
    private static JsonArray V(Vector3 v) => new(R(v.X), R(v.Y), R(v.Z));
}
