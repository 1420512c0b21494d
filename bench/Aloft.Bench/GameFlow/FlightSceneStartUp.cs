using System.Diagnostics;
using Aloft.GameFlow;
using Aloft.Platform;
using Aloft.Platform.Storage;

namespace Aloft.Bench.GameFlow;

/// <summary>
/// A plain timed run of the flight scene's start-up without a window: from asking for the scene to the
/// end of its first frame (every stage of the build, both creation phases, one physics step), per
/// landscape, median of five loads after one warm-up; with the share of each build stage.
/// Run with <c>dotnet run -c Release --project bench/Aloft.Bench -- flight-startup</c>.
/// </summary>
public static class FlightSceneStartUp
{
    public static int Run(string[] args)
    {
        var services = new AppServices(new MemoryPreferences());
        var list = GameScenes.Register(services.App.Scenes);
        foreach (var entry in list.Flights)
        {
            Measure(services, entry.index); // warm-up: the JIT and the file cache
            var totals = new List<double>();
            var stages = new List<double[]>();
            for (int i = 0; i < 5; i++)
            {
                var (total, split) = Measure(services, entry.index);
                totals.Add(total);
                stages.Add(split);
            }
            totals.Sort();
            var mid = stages.OrderBy(st => st.Sum()).ElementAt(2);
            Console.WriteLine($"{entry.name,-16} first flying frame after {totals[2] * 1000,6:0} ms (median of 5); " +
                              $"build stages {string.Join(" / ", mid[..^2].Select(s => (s * 1000).ToString("0")))} ms, " +
                              $"creation (both phases) {mid[^2] * 1000:0} ms, first frame {mid[^1] * 1000:0} ms");
        }
        return 0;
    }

    private static (double Total, double[] Stages) Measure(AppServices services, int index)
    {
        var scenes = services.App.Scenes;
        var sw = Stopwatch.StartNew();
        var op = scenes.LoadSceneAsync(index);
        var marks = new List<double>();
        while (!op.IsDone)
        {
            scenes.Update();
            marks.Add(sw.Elapsed.TotalSeconds);
        }
        scenes.ActiveScene!.Tick(0.02f);
        double total = sw.Elapsed.TotalSeconds;
        var split = new double[marks.Count + 1];
        double last = 0;
        for (int i = 0; i < marks.Count; i++) { split[i] = marks[i] - last; last = marks[i]; }
        split[^1] = total - last;
        return (total, split);
    }
}
