using System.Numerics;
using Aloft.Platform;
using Aloft.Platform.Audio;
using Aloft.Platform.Meshes;
using Aloft.Platform.Rendering;
using Aloft.Platform.UI;
using Aloft.Scenes;
using Aloft.World;
using Aloft.Sounds;

namespace Aloft.Cli;

/// <summary>
/// A scene that shows every drawing facility at once, for the screenshot verb and until the menu and
/// flight scenes exist: the first landscape, a lit test box to the right (+x) of a camera looking along
/// +z, a line, a trail circling in front, and a few interface elements.
/// </summary>
internal static class WindowDemoScene
{
    /// <summary>Where the label is, so window tests can check the picture.</summary>
    public static readonly Vector2 LabelMin = new(24, 20);
    public const string LabelText = "Aloft";
    public static readonly Color TestObjectColor = new(0.95f, 0.3f, 0.1f);

    /// <summary>The camera modes of the screenshot verb.</summary>
    public static readonly string[] CameraModes = { "ground", "overview" };

    /// <summary>
    /// Builds the demo on the first landscape that ships. "ground": a camera a little above the ground
    /// looking along +z toward the ridge, with the test object ahead and to its right. "overview": high
    /// above the landscape's near edge, looking down over all of it (the frame-time benchmark's view).
    /// </summary>
    public static Scene Build(string camera = "ground")
    {
        var scene = new Scene("window demo");
        var names = LandscapeLoader.Names();
        if (names.Count == 0) throw new ContentException(ContentLoader.Resolve(LandscapeLoader.Folder), "(folder)", "no landscape ships");
        // The demo's views and the window tests are laid out for the first landscape, the ridge; more
        // landscapes (which may sort before it) do not move the demo.
        var landscape = LandscapeLoader.Load(names.Contains("ridge") ? "ridge" : names[0]);
        var objects = landscape.Build(scene);
        float Ground(float x, float z)
        {
            foreach (var t in objects.Tiles)
            {
                var p = t.Transform.Position;
                if (x >= p.X && x <= p.X + t.Size.X && z >= p.Z && z <= p.Z + t.Size.Z) return p.Y + t.SampleHeight(x, z);
            }
            return 0f;
        }
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var t in objects.Tiles)
        {
            min = Vector3.Min(min, t.Transform.Position);
            max = Vector3.Max(max, t.Transform.Position + t.Size);
        }
        var centre = (min + max) * 0.5f;

        var camObj = new GameObject(scene, "Main Camera") { Tag = Camera.MainCameraTag };
        Vector3 eye;
        if (camera == "overview")
        {
            eye = new Vector3(centre.X, max.Y + 1400f, min.Z - 1800f);
            camObj.Transform.Position = eye;
            camObj.Transform.LookAt(new Vector3(centre.X, min.Y, centre.Z + (max.Z - min.Z) * 0.08f));
        }
        else
        {
            eye = new Vector3(centre.X, 0, min.Z + 1000f);
            eye.Y = Ground(eye.X, eye.Z) + 70f;
            camObj.Transform.Position = eye;
            camObj.Transform.LookAt(eye + new Vector3(0, -0.06f, 1));
        }
        camObj.AddComponent(new Camera { FieldOfView = 60f, NearClipPlane = 0.5f, FarClipPlane = 12000f });

        var sun = new GameObject(scene, "Sun");
        sun.Transform.Forward = -landscape.SunDirection;
        sun.AddComponent(new Light { Intensity = 1.0f });
        sun.AddComponent(camera == "overview"
            ? new RenderSettings { FogStartDistance = 3000f, FogEndDistance = 12000f }
            : new RenderSettings { FogStartDistance = 800f, FogEndDistance = 7000f });

        // The test object: ahead and to the right (+x) of the camera, clear of the ground.
        var objPos = eye + new Vector3(45, 0, 160);
        objPos.Y = MathF.Max(eye.Y - 5f, Ground(objPos.X, objPos.Z) + 20f);
        if (camera == "overview") objPos = new Vector3(centre.X + 500f, Ground(centre.X + 500f, centre.Z) + 60f, centre.Z);
        var box = new GameObject(scene, "Test object");
        box.Transform.Position = objPos;
        box.Transform.Rotation = Euler.ToQuaternion(0, 30, 0);
        box.AddComponent(new MeshFilter { SharedMesh = PrimitiveMeshes.Box(new Vector3(24, 24, 24)) });
        box.AddComponent(new MeshRenderer { Material = new Material("test", TestObjectColor) });

        // A wind sound at the test object, heard louder as the camera nears it.
        box.AddComponent(new AudioSource { Clip = ProceduralClips.Get("wind1"), Loop = true, PlayOnAwake = true, SpatialBlend = 1f, MinDistance = 50f, Volume = 0.5f });

        var flag = new GameObject(scene, "Flag");
        flag.Transform.Position = eye + new Vector3(-40, -12, 120);
        flag.AddComponent(new MeshFilter { SharedMesh = PrimitiveMeshes.Plane(1f, "flag") });
        flag.AddComponent(new MeshRenderer { Material = new Material("flag", new Color(0.95f, 0.95f, 0.2f, 0.8f)) });
        flag.AddComponent(new FlagWaver { Size = 10f });

        var line = new GameObject(scene, "Line").AddComponent(new LineRenderer
        {
            Material = new Material("line", new Color(0.1f, 0.1f, 0.1f)) { Unlit = true },
            StartWidth = 0.6f,
            EndWidth = 0.6f,
        });
        line.SetPositions(new[] { eye + new Vector3(-60, 10, 200), eye + new Vector3(-35, -25, 180), eye + new Vector3(-10, 15, 210) });

        var trail = new GameObject(scene, "Trail mover");
        trail.AddComponent(new CircleMover { Centre = eye + new Vector3(-15, -5, 150), Radius = 25f, DegreesPerSecond = 150f });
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
            Picture = RingPicture(64),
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

    /// <summary>A ring fading from the inside out, as a picture made in code (exercises textured fills).</summary>
    private static UiPicture RingPicture(int size)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = r is > 0.55f and < 1f ? 1f : 0f;
                int i = (y * size + x) * 4;
                px[i] = 255; px[i + 1] = 255; px[i + 2] = 255;
                px[i + 3] = (byte)(a * (155 + 100 * r));
            }
        return UiPicture.FromPixels(size, size, px);
    }

    /// <summary>Ripples a square sheet every frame (its vertices change, its layout stays).</summary>
    private sealed class FlagWaver : Component
    {
        public float Size = 10f;
        private readonly Vector3[] _v = new Vector3[11 * 11];

        protected override void Start()
        {
            var mesh = GetComponent<MeshFilter>()!.SharedMesh!;
            var t = new List<int>();
            for (int j = 0; j < 10; j++)
                for (int i = 0; i < 10; i++)
                {
                    int a = j * 11 + i;
                    t.AddRange(new[] { a, a + 11, a + 1, a + 1, a + 11, a + 12 });
                }
            Wave();
            mesh.SetGeometry((Vector3[])_v.Clone(), t.ToArray());
        }

        protected override void Update()
        {
            var mesh = GetComponent<MeshFilter>()!.SharedMesh!;
            Wave();
            _v.CopyTo(mesh.Vertices, 0);
            mesh.RecalculateNormals();
        }

        private void Wave()
        {
            for (int j = 0; j <= 10; j++)
                for (int i = 0; i <= 10; i++)
                    _v[j * 11 + i] = new Vector3(i * Size / 10, j * Size / 10, 0.8f * MathF.Sin(i * 0.7f - Time.Time * 4f) * i / 10f);
        }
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
