using System.Diagnostics;
using Aloft.GameFlow;
using Aloft.Platform;
using Aloft.Platform.Physics;
using Aloft.Platform.Storage;
using Aloft.Platform.Terrain;
using Aloft.Scenes;
using Aloft.World;

namespace Aloft.Bench.Flight;

/// <summary>
/// The game's own flight scene on every landscape, as the window loads it (terrain colliders, wind,
/// every aircraft template, the in-game manager), flown hands-off for a while: the real-time factor
/// and the physics step's cost (the physics world's own time in its step). Each landscape is flown twice in the same process, with the game's
/// terrain collider and with every tile as a static triangle mesh (the way terrain was collided
/// before: every fourth sample, 31 m triangles, 32 785 engine shapes for four tiles), so the two
/// figures compare in one run. Part of
/// <c>dotnet run -c Release --project bench/Aloft.Bench -- flight-rtf [seconds]</c>.
/// </summary>
public static class FlightSceneRealTime
{
    /// <summary>Stride of the triangle-mesh ground the terrain collider replaced.</summary>
    private const int FormerMeshStride = 4;

    public static void Run(float seconds)
    {
        var flights = SceneList.Load().Flights.ToList();
        FlyOnce(flights[0].index, WarmUpSeconds); // not counted
        foreach (var entry in flights)
        {
            // Interleaved, so that a change of the machine's load touches all three alike: the wing
            // alone in open air (headless, same default wing), the scene, the scene on the old ground.
            var alone = new List<double>();
            var physics = new[] { new List<double>(), new List<double>() };
            var factors = new[] { new List<double>(), new List<double>() };
            int tiles = 0, collider = 0, mesh = 0;
            float agl = float.NaN;
            for (int run = 0; run < 3; run++)
            {
                alone.Add(WingAlone(seconds));
                for (int m = 0; m < 2; m++)
                {
                    var scene = Load(entry.index, m == 1, out tiles);
                    if (m == 0) collider = scene.Physics.BroadPhaseCensus().Entries;
                    else mesh = scene.Physics.BroadPhaseCensus().Entries;
                    int frames = (int)MathF.Round(seconds * 50f);
                    var wall = Stopwatch.StartNew();
                    for (int i = 0; i < frames; i++) scene.Tick(0.02f);
                    factors[m].Add(seconds / wall.Elapsed.TotalSeconds);
                    physics[m].Add(StepMicroseconds(scene.Physics));
                    if (m == 0) agl = EndHeightAboveGround(scene);
                    scene.Physics.Dispose();
                }
            }
            alone.Sort();
            for (int m = 0; m < 2; m++) { physics[m].Sort(); factors[m].Sort(); }
            Console.WriteLine($"flight scene {entry.landscape,-14} {tiles} tiles: wing alone {alone[1]:0} µs; terrain collider {physics[0][1]:0} µs " +
                              $"({physics[0][1] / alone[1]:0.00}× the wing alone, {factors[0][1]:0}× real time, {collider} broad-phase entries); " +
                              $"former triangle mesh {physics[1][1]:0} µs ({physics[1][1] / alone[1]:0.0}×, {factors[1][1]:0}× real time, {mesh} entries) " +
                              $"(medians of 3 interleaved flights of {seconds:0} s; the pilot ended {agl:0} m above the ground)");
        }
    }

    // The default wing alone in open air, flown headless as the fly command flies it: its physics step, µs.
    private static double WingAlone(float seconds)
    {
        var f = new Aloft.Cli.FlightSession(new Aloft.Cli.FlightSetup());
        f.RunUntil(seconds);
        double us = StepMicroseconds(f.Scene.Physics);
        f.Scene.Physics.Dispose();
        return us;
    }

    // The physics world's own time per step (its Step call: bodies, forces, the engine, write-back).
    private static double StepMicroseconds(PhysicsWorld physics) =>
        physics.StepTicks * 1e6 / Stopwatch.Frequency / Math.Max(1, physics.StepCount);

    /// <summary>
    /// The flight scene over generated ridge landscapes of 2 × 2, 8 × 8 and 20 × 20 tiles (2.5 km tiles
    /// of 257 samples: 5, 20 and 50 km a side), written into a temporary copy of the content folder:
    /// the physics step, the real-time factor and the managed memory held, for each size. Every tile
    /// is resident here (the scene builds them all).
    /// </summary>
    public static void RunSizes(float seconds)
    {
        // The game reads one content folder per process (ALOFT_CONTENT): the flights run in a child
        // process of this program pointed at a temporary folder with the generated landscapes.
        string original = ContentLoader.ContentRoot;
        string temp = Path.Combine(Path.GetTempPath(), "aloft-sizes-" + Guid.NewGuid().ToString("N"));
        try
        {
            CellScaling.CopyDirectory(original, temp, skipLandscapes: true);
            var entries = new List<string>
            {
                "{ \"index\": 0, \"kind\": \"title\", \"name\": \"Title\" }",
                "{ \"index\": 1, \"kind\": \"menu\", \"name\": \"Menu\" }",
            };
            for (int k = 0; k < Sides.Length; k++)
            {
                var generated = Aloft.Tools.Landscapes.RidgeGenerator.Generate(new Aloft.Tools.Landscapes.RidgeOptions
                {
                    Name = $"ridge{Sides[k]}", Title = $"Ridge {Sides[k]}", Tiles = Sides[k], Samples = 257, TileSizeM = 2500f,
                });
                generated.Write(Path.Combine(temp, "landscapes", $"ridge{Sides[k]}"));
                entries.Add($"{{ \"index\": {k + 2}, \"kind\": \"flight\", \"name\": \"Ridge {Sides[k]}\", \"landscape\": \"ridge{Sides[k]}\" }}");
            }
            // The valley system at the same sizes, streamed: generated into a cache of this run's own.
            for (int k = 0; k < Sides.Length; k++)
            {
                var name = $"valleys{Sides[k]}";
                var def = Aloft.Tools.Program.ValleySystemDefinition(name, $"Valleys {Sides[k]}", 1, Sides[k]);
                Directory.CreateDirectory(Path.Combine(temp, "landscapes", name));
                ContentLoader.SaveJson(Path.Combine(temp, "landscapes", name, LandscapeLoader.FileName), def);
                entries.Add($"{{ \"index\": {k + 2 + Sides.Length}, \"kind\": \"flight\", \"name\": \"Valleys {Sides[k]}\", \"landscape\": \"{name}\" }}");
            }
            File.WriteAllText(Path.Combine(temp, SceneList.FileName), "{ \"scenes\": [\n" + string.Join(",\n", entries) + "\n] }\n");

            var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(start.FileName) == "dotnet") start.ArgumentList.Add(typeof(FlightSceneRealTime).Assembly.Location);
            start.ArgumentList.Add("flight-rtf");
            start.ArgumentList.Add(seconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
            start.ArgumentList.Add("sizes-here");
            start.Environment["ALOFT_CONTENT"] = temp;
            start.Environment[LandscapeCache.EnvironmentVariable] = Path.Combine(temp, "cache");
            using var child = Process.Start(start)!;
            child.WaitForExit();
        }
        finally
        {
            try { Directory.Delete(temp, true); } catch (IOException) { }
        }
    }

    private static readonly int[] Sides = { 2, 8, 20 };

    /// <summary>
    /// Length of the uncounted first flight: tiered compilation keeps replacing the hot methods with
    /// faster code for about the first minute of a fresh process.
    /// </summary>
    internal const float WarmUpSeconds = 60f;

    /// <summary>The flights of <see cref="RunSizes"/>, in a process whose content folder holds the generated landscapes.</summary>
    public static void RunSizesHere(float seconds)
    {
        FlyOnce(2, WarmUpSeconds); // not counted: the first minute of a fresh program runs cold
        for (int k = 0; k < 2 * Sides.Length; k++)
        {
            // Each streamed landscape makes its tiles at its first flight: that flight is not counted.
            if (k >= Sides.Length) FlyOnce(k + 2, 1f);
            var factors = new List<double>();
            var physics = new List<double>();
            var load = new List<double>();
            long managed = 0;
            int tiles = 0;
            long resident = 0;
            float agl = 0f;
            for (int run = 0; run < 3; run++)
            {
                var r = FlyOnce(k + 2, seconds);
                agl = r.EndAgl;
                tiles = r.Tiles;
                factors.Add(r.Factor);
                physics.Add(r.PhysicsUs);
                load.Add(r.LoadS);
                managed = r.Managed;
                resident = Math.Max(resident, r.Resident);
            }
            factors.Sort();
            physics.Sort();
            load.Sort();
            int side = Sides[k % Sides.Length];
            string kind = k < Sides.Length ? "ridge, all tiles held" : $"valleys, streamed ({tiles} held)";
            Console.WriteLine($"flight scene over {side * side,3} tiles ({side * 2.5f:0} km a side; {kind}): real-time factor {factors[1]:0}×, physics step {physics[1]:0} µs, " +
                              $"scene built in {load[1]:0.0} s holding {managed / 1048576.0:0} MB managed, process resident {resident / 1048576.0:0} MB, pilot {agl:0} m above the ground at the end (median of 3 flights of {seconds:0} s)");
        }
    }

    // One flight in a frame of its own, so nothing of the previous flight is still reachable when the
    // memory is measured.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (int Tiles, double Factor, double PhysicsUs, double LoadS, long Managed, long Resident, float EndAgl) FlyOnce(int buildIndex, float seconds)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long before = GC.GetTotalMemory(true);
        var clock = Stopwatch.StartNew();
        var scene = Load(buildIndex, mesh: false, out int tiles);
        double loadS = clock.Elapsed.TotalSeconds;
        long managed = GC.GetTotalMemory(true) - before;
        long resident = Environment.WorkingSet;
        int frames = (int)MathF.Round(seconds * 50f);
        var wall = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) scene.Tick(0.02f);
        double factor = seconds / wall.Elapsed.TotalSeconds;
        double physicsUs = StepMicroseconds(scene.Physics);
        float agl = EndHeightAboveGround(scene);
        scene.Physics.Dispose();
        return (tiles, factor, physicsUs, loadS, managed, resident, agl);
    }

    // Height of the kept aircraft's pilot above the ground at the end of the flight (near 0: it landed
    // or hit the hillside, and ground contacts were part of the cost).
    private static float EndHeightAboveGround(Scene scene)
    {
        var manager = scene.FindWithTag(TerrainManager.ContainerTag)?.GetComponent<TerrainManager>();
        var pilot = scene.FindObjectOfType<InGameManager>()?.ChosenAircraft?.Transform.Find("Pilot");
        if (manager == null || pilot == null) return float.NaN;
        return pilot.Position.Y - manager.SampleHeight(pilot.Position);
    }

    private static Scene Load(int buildIndex, bool mesh, out int tileCount)
    {
        var services = new AppServices(new MemoryPreferences());
        FlightSceneObjects? flight = null;
        GameScenes.Register(services.App.Scenes, o => flight = o);
        services.App.Scenes.LoadScene(buildIndex);
        var scene = flight!.Scene;
        var tiles = scene.FindWithTag(TerrainManager.ContainerTag)!.GetComponentsInChildren<TerrainTile>().ToList();
        tileCount = tiles.Count;
        if (mesh)
        {
            foreach (var tile in tiles)
            {
                var collider = tile.GetComponent<TerrainCollider>()!;
                tile.GameObject.RemoveComponent(collider);
                tile.GameObject.AddComponent(new StaticMeshCollider { SharedMesh = tile.BuildMesh(FormerMeshStride) });
            }
        }
        return scene;
    }
}
