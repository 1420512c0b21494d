using System.Numerics;
using Aloft.Platform;
using Aloft.Platform.Meshes;
using Aloft.Platform.Rendering;

namespace Aloft.Atmosphere;

public sealed partial class Wind2
{
    /// <summary>Name prefix of the thermal markers, followed by the slot index.</summary>
    public const string tag_ThermalMarker = "TM_";

    /// <summary>Name prefix of the wind streams, followed by the stream index.</summary>
    public const string tag_WindStream = "WS_";

    /// <summary>Streams exist (decided at initialisation) and move each frame; also their shown state.</summary>
    public bool useWindStreams;

    /// <summary>Number of wind streams.</summary>
    public int numOfWindStreams = 20;

    /// <summary>Radius (m) of the sphere ahead of the camera in which streams live; also the half-size of the re-seeding cube.</summary>
    public int windStreamRad = 100;

    /// <summary>Trail width (m) at its head; the tail is 0.4 of it.</summary>
    public float windStreamWidth = 1f;

    /// <summary>Lifetime (s) of a trail point.</summary>
    public float windSteamTime = 3f;

    /// <summary>Trail material.</summary>
    public Material? windStreamMat = new("WindStream", new Color(1f, 1f, 1f, 0.6f)) { Unlit = true };

    /// <summary>Colour by the vertical direction of the local wind: 0 straight down, 0.5 level, 1 straight up.</summary>
    public Gradient? windStreamColorGrad = MakeGradient(new Color(0.2f, 0.45f, 1f), new Color(1f, 1f, 1f), new Color(1f, 0.35f, 0.1f));

    /// <summary>Markers of active thermals are shown.</summary>
    public bool showThermals;

    /// <summary>Line material of the thermal markers (each marker draws with its own copy).</summary>
    public Material? thermalMarkerMaterial = new("ThermalMarker", new Color(1f, 0.8f, 0.2f, 0.5f)) { Unlit = true };

    /// <summary>Marker line width (m) at both ends.</summary>
    public int thermalMarkerWidth = 2;

    /// <summary>Colour by relative thermal strength (0 weakest, 1 strongest).</summary>
    public Gradient? thermalColorGrad = MakeGradient(new Color(1f, 1f, 0.4f), new Color(1f, 0.6f, 0.1f), new Color(0.9f, 0.1f, 0.1f));

    private GameObject[] thermalMarkers = Array.Empty<GameObject>();
    private GameObject[] windStream = Array.Empty<GameObject>();
    private TrailRenderer[] windTrail = Array.Empty<TrailRenderer>();
    private Gradient? windStreamDefaultGrad;
    private readonly GradientColorKey[] streamColorKey = new GradientColorKey[1];

    /// <summary>The thermal markers "TM_0" … (one per slot, children of the wind field's object).</summary>
    public ReadOnlySpan<GameObject> ThermalMarkers => thermalMarkers;

    /// <summary>The wind streams "WS_0" … (empty unless streams were on at initialisation).</summary>
    public ReadOnlySpan<GameObject> WindStreamObjects => windStream;

    /// <summary>Shows or hides every thermal marker, whether or not its thermal is active.</summary>
    public void SetShowThermals(bool b)
    {
        showThermals = b;
        for (int i = 0; i < thermalMarkers.Length; i++) thermalMarkers[i].SetActive(b);
    }

    /// <summary>Shows or hides the wind streams; hidden streams also stop moving.</summary>
    public void SetShowWind(bool b)
    {
        useWindStreams = b;
        for (int i = 0; i < windStream.Length; i++) windStream[i].SetActive(b);
    }

    private void CreateThermalMarkers()
    {
        int n = Math.Max(numOfThermals, 0);
        thermalMarkers = new GameObject[n];
        for (int i = 0; i < n; i++)
        {
            var go = new GameObject(Scene, tag_ThermalMarker + i.ToString(System.Globalization.CultureInfo.InvariantCulture), Transform);
            var line = go.AddComponent<LineRenderer>();
            // Each marker is coloured by its own thermal's strength, so it needs its own material.
            var shared = thermalMarkerMaterial;
            line.Material = shared == null ? null : new Material(shared.Name, shared.Color) { Unlit = shared.Unlit };
            line.StartWidth = thermalMarkerWidth;
            line.EndWidth = thermalMarkerWidth;
            line.CastShadows = false;
            line.ReceiveShadows = false;
            line.UseWorldSpace = true;
            line.PositionCount = 2;
            go.SetActive(false);
            thermalMarkers[i] = go;
        }
    }

    private void SetMarkerVisible(int i, bool visible)
    {
        if ((uint)i < (uint)thermalMarkers.Length) thermalMarkers[i].SetActive(visible);
    }

    private void UpdateThermalMarker(int i, Vector3 start, Vector3 end, float colourParam)
    {
        if ((uint)i >= (uint)thermalMarkers.Length) return;
        var line = thermalMarkers[i].GetComponent<LineRenderer>();
        if (line == null) return;
        line.SetPosition(0, start);
        line.SetPosition(1, end);
        if (line.Material != null && thermalColorGrad != null)
            line.Material.Color = thermalColorGrad.Evaluate(colourParam);
    }

    private void CreateWindStreams()
    {
        int n = Math.Max(numOfWindStreams, 0);
        windStream = new GameObject[n];
        windTrail = new TrailRenderer[n];
        for (int i = 0; i < n; i++)
        {
            var go = new GameObject(Scene, tag_WindStream + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            go.Transform.Position = Vector3.Zero;
            go.Transform.SetParent(Transform, worldPositionStays: true);
            var trail = go.AddComponent<TrailRenderer>();
            trail.Material = windStreamMat;
            var grad = new Gradient();
            grad.SetKeys(new[] { new GradientColorKey(Color.White, 0f) },
                new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f) });
            windStreamDefaultGrad = grad;
            // The engine's trail keeps a reference to its gradient, so each trail gets one of its own
            // into which the shared gradient's keys are copied.
            var own = new Gradient();
            own.SetKeys(grad.ColorKeys, grad.AlphaKeys);
            trail.ColorGradient = own;
            trail.Time = windSteamTime;
            trail.StartWidth = windStreamWidth;
            trail.EndWidth = windStreamWidth * 0.4f;
            windStream[i] = go;
            windTrail[i] = trail;
        }
    }

    /// <summary>
    /// Carries each stream inside the sphere ahead of the camera with the local wind and colours its trail
    /// by the wind's vertical direction; re-seeds a stream that has left the sphere at a random point of
    /// the surrounding cube and clears its trail.
    /// </summary>
    public void WindStreams()
    {
        if (windStream.Length == 0) return;
        var view = cam != null ? cam.Transform : Transform;
        var centre = view.Position + view.Forward * windStreamRad * 0.6f;
        float dt = Time.DeltaTime;
        for (int i = 0; i < windStream.Length; i++)
        {
            var tr = windStream[i].Transform;
            var pos = tr.Position;
            if (Vector3.Distance(pos, centre) < windStreamRad)
            {
                var w = GetWorldPosWind(pos, false);
                tr.Position = pos + w * dt;
                if (windStreamColorGrad != null && windStreamDefaultGrad != null)
                {
                    streamColorKey[0] = new GradientColorKey(windStreamColorGrad.Evaluate((VMath.Normalize(w).Y + 1f) * 0.5f), 0f);
                    windStreamDefaultGrad.SetKeys(streamColorKey, windStreamDefaultGrad.AlphaKeys);
                    windTrail[i].ColorGradient.SetKeys(windStreamDefaultGrad.ColorKeys, windStreamDefaultGrad.AlphaKeys);
                }
            }
            else
            {
                var rnd = Scene.Random;
                int x = rnd.Range(-windStreamRad, windStreamRad);
                int y = rnd.Range(-windStreamRad, windStreamRad);
                int z = rnd.Range(-windStreamRad, windStreamRad);
                tr.Position = centre + new Vector3(x, y, z);
                windTrail[i].Clear();
            }
        }
    }

    private static Gradient MakeGradient(Color low, Color mid, Color high)
    {
        var g = new Gradient();
        g.SetKeys(new[] { new GradientColorKey(low, 0f), new GradientColorKey(mid, 0.5f), new GradientColorKey(high, 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f) });
        return g;
    }
}
