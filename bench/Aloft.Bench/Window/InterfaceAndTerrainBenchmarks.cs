using System.Numerics;
using Aloft.Platform;
using Aloft.Platform.Input;
using Aloft.Platform.Rendering;
using Aloft.Platform.UI;
using BenchmarkDotNet.Attributes;

namespace Aloft.Bench.Window;

/// <summary>
/// The window layer's CPU work away from the GPU: cutting one 257 × 257 terrain tile into chunks with
/// four levels of detail (start-up cost per tile), and one frame of pointer routing over the demo's
/// interface (per-frame cost).
/// </summary>
[MemoryDiagnoser]
public class InterfaceAndTerrainBenchmarks
{
    private HeightGrid _grid = null!;
    private Scene _ui = null!;
    private readonly UiEventSystem _events = new();
    private readonly Touch[] _press = { new(0, new Vector2(150, 86), TouchPhase.Moved) };

    [GlobalSetup]
    public void Setup()
    {
        _grid = HeightGrid.FromFunction(257, 257, 7.8125f, Vector2.Zero, (x, z) => 300f + 80f * MathF.Sin(x * 0.003f) * MathF.Cos(z * 0.004f));
        _ui = Cli.WindowDemoScene.Build();
        _ui.FinishLoading();
        _events.Process(_ui, new[] { new Touch(0, new Vector2(150, 86), TouchPhase.Began) }, new Vector2(1280, 720));
    }

    [Benchmark]
    public int BuildTileChunks() => TerrainChunks.Build(_grid, new TerrainPalette(), 64, 4).Chunks.Count;

    [Benchmark]
    public void RouteOneFrameOfPointers() => _events.Process(_ui, _press, new Vector2(1280, 720));
}
