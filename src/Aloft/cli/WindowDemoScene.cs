using System.Numerics;
using Aloft.Platform;
using Aloft.Platform.Meshes;
using Aloft.Platform.Rendering;
using Aloft.Platform.UI;

namespace Aloft.Cli;

/// <summary>
/// A scene that shows every drawing facility at once, for the screenshot verb and until the menu and
/// flight scenes exist: rolling generated terrain with a lake, a lit test box to the right (+x) of a
/// camera looking along +z, a line, a trail circling in front, and a few interface elements.
/// </summary>
internal static class WindowDemoScene
{
    /// <summary>Where things are, so window tests can check the picture.</summary>
    public static readonly Vector3 CameraPosition = new(0, 140, -400);
    public static readonly Vector3 TestObjectPosition = new(60, 120, -180);
    public static readonly Color TestObjectColor = new(0.95f, 0.3f, 0.1f);
    public static readonly Vector2 LabelMin = new(24, 20);
    public const string LabelText = "Aloft";

    public static Scene Build(Scene? into = null)
    {
        var scene = into ?? new Scene("window demo");

        var grid = HeightGrid.FromFunction(257, 257, 16f, new Vector2(-2048, -1200), Height);
        var terrain = new GameObject(scene, "Terrain") { Tag = "TerrainContainer" };
        terrain.AddComponent(new TerrainRenderer { Grid = grid, WaterLevel = 30f });
        terrain.GetComponent<TerrainRenderer>()!.Palette.SnowLine = 330f;

        var camObj = new GameObject(scene, "Main Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = CameraPosition;
        camObj.Transform.LookAt(CameraPosition + new Vector3(0, -0.12f, 1));
        camObj.AddComponent(new Camera { FieldOfView = 60f, NearClipPlane = 0.5f, FarClipPlane = 6000f });

        var sun = new GameObject(scene, "Sun");
        sun.Transform.Forward = Vector3.Normalize(new Vector3(-0.4f, -0.7f, 0.55f));
        sun.AddComponent(new Light { Intensity = 1.0f });
        sun.AddComponent(new RenderSettings { FogStartDistance = 600f, FogEndDistance = 4200f });

        var box = new GameObject(scene, "Test object");
        box.Transform.Position = TestObjectPosition;
        box.Transform.Rotation = Euler.ToQuaternion(0, 30, 0);
        box.AddComponent(new MeshFilter { SharedMesh = PrimitiveMeshes.Box(new Vector3(30, 30, 30)) });
        box.AddComponent(new MeshRenderer { Material = new Material("test", TestObjectColor) });

        var line = new GameObject(scene, "Line").AddComponent(new LineRenderer
        {
            Material = new Material("line", new Color(0.1f, 0.1f, 0.1f)) { Unlit = true },
            StartWidth = 0.8f,
            EndWidth = 0.8f,
        });
        line.SetPositions(new[] { new Vector3(-70, 150, -200), new Vector3(-40, 100, -180), new Vector3(-10, 160, -150) });

        var trail = new GameObject(scene, "Trail mover");
        trail.AddComponent(new CircleMover { Centre = new Vector3(-20, 120, -220), Radius = 30f, DegreesPerSecond = 150f });
        var tr = trail.AddComponent(new TrailRenderer { Time = 2.5f, StartWidth = 2.5f, EndWidth = 0.2f, MinVertexDistance = 0.5f });
        tr.ColorGradient.SetKeys(
            new[] { new GradientColorKey(new Color(1, 1, 1), 0), new GradientColorKey(new Color(0.3f, 0.6f, 1f), 1) },
            new[] { new GradientAlphaKey(1, 0), new GradientAlphaKey(0, 1) });

        BuildInterface(scene);
        return scene;
    }

    private static void BuildInterface(Scene scene)
    {
        var canvasObj = new GameObject(scene, "Canvas");
        canvasObj.AddComponent(new Canvas());

        var panel = new GameObject(scene, "Panel", canvasObj.Transform).AddComponent(new Panel());
        panel.Place(Vector2.Zero, new Vector2(12, 12), new Vector2(300, 190));

        var label = new GameObject(scene, "Title", panel.Transform).AddComponent(new Label { Text = LabelText, FontSize = 40, Color = Color.White });
        label.Place(Vector2.Zero, LabelMin - new Vector2(12, 12), new Vector2(260, 48));

        var slider = new GameObject(scene, "Slider", panel.Transform).AddComponent(new Slider { MinValue = 0, MaxValue = 30, Value = 18 });
        slider.Place(Vector2.Zero, new Vector2(12, 74), new Vector2(270, 24));

        var toggle = new GameObject(scene, "Toggle", panel.Transform).AddComponent(new Toggle { Text = "Thermals", IsOn = true });
        toggle.Place(Vector2.Zero, new Vector2(12, 112), new Vector2(200, 28));

        var drop = new GameObject(scene, "Dropdown", panel.Transform).AddComponent(new Dropdown());
        drop.SetOptions(new[] { "Paraglider", "Hang glider", "Paramotor" });
        drop.Place(Vector2.Zero, new Vector2(12, 150), new Vector2(200, 28));

        var gauge = new GameObject(scene, "Gauge", canvasObj.Transform).AddComponent(new UiImage
        {
            Color = new Color(0.2f, 0.85f, 0.4f, 0.9f),
            FillMethod = FillMethod.Radial360,
            FillOrigin = FillOrigin.Top,
            FillAmount = 0.7f,
        });
        gauge.Place(new Vector2(1, 0), new Vector2(-24, 24), new Vector2(96, 96));

        var bar = new GameObject(scene, "Bar", canvasObj.Transform).AddComponent(new UiImage
        {
            Color = new Color(1f, 0.8f, 0.2f, 0.9f),
            FillMethod = FillMethod.Horizontal,
            FillAmount = 0.6f,
        });
        bar.Place(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(400, 16));

        var arrow = new GameObject(scene, "Arrow", canvasObj.Transform).AddComponent(new Panel { Color = new Color(1, 1, 1, 0.9f) });
        arrow.Place(new Vector2(1, 0), new Vector2(-60, 150), new Vector2(8, 60));
        arrow.Rotation = 30f;
    }

    /// <summary>Rolling hills rising to a ridge far ahead, with a hollow to the left that holds a lake.</summary>
    private static float Height(float x, float z)
    {
        float ridge = 260f * Smooth((z - 600f) / 1600f);
        float hills = 35f * MathF.Sin(x * 0.004f) * MathF.Cos(z * 0.005f) + 20f * MathF.Sin(x * 0.011f + z * 0.007f);
        float hollow = -70f * MathF.Exp(-((x + 700) * (x + 700) + (z - 200) * (z - 200)) / (2 * 300f * 300f));
        float peaks = 120f * MathF.Max(0, MathF.Sin(x * 0.0025f + 1f)) * Smooth((z - 900f) / 1000f);
        return 60f + ridge + hills + hollow + peaks;
    }

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>Moves its object around a horizontal circle (gives the trail something to draw).</summary>
    private sealed class CircleMover : Component
    {
        public Vector3 Centre;
        public float Radius = 10f;
        public float DegreesPerSecond = 90f;

        protected override void Start() => Place();
        protected override void Update() => Place();

        private void Place()
        {
            float a = Time.Time * DegreesPerSecond * VMath.Deg2Rad;
            Transform.Position = Centre + new Vector3(MathF.Cos(a), 0.3f * MathF.Sin(2 * a), MathF.Sin(a)) * Radius;
        }
    }
}
