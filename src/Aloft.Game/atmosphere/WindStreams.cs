using System.Numerics;
using Aloft.Platform;
using Aloft.Platform.Meshes;
using Aloft.Platform.Rendering;

namespace Aloft.Atmosphere;

/// <summary>
/// The wind streams of a wind field: short-lived trails carried by the local wind in a sphere ahead of
/// the camera, coloured by whether the air rises or sinks. Whether they exist is decided at the wind
/// field's initialisation; hiding them also stops their motion.
/// </summary>
public sealed class WindStreams
{
    /// <summary>Name prefix of the wind streams, followed by the stream index.</summary>
    public const string tag_WindStream = "WS_";

    private readonly Wind2 _wind;

    internal WindStreams(Wind2 wind) => _wind = wind;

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

    private GameObject[] windStream = Array.Empty<GameObject>();
    private TrailRenderer[] windTrail = Array.Empty<TrailRenderer>();
    private Gradient? windStreamDefaultGrad;
    private readonly GradientColorKey[] streamColorKey = new GradientColorKey[1];
    private RandomSource? _random;

    /// <summary>The wind streams "WS_0" … (empty unless streams were on at initialisation).</summary>
    public ReadOnlySpan<GameObject> Objects => windStream;

    /// <summary>Shows or hides the wind streams; hidden streams also stop moving.</summary>
    public void SetShowWind(bool b)
    {
        useWindStreams = b;
        for (int i = 0; i < windStream.Length; i++) windStream[i].SetActive(b);
    }

    /// <summary>Makes the streams at the world origin under the wind field's object, each with its own trail.</summary>
    internal void Create()
    {
        int n = Math.Max(numOfWindStreams, 0);
        var scene = _wind.Scene;
        windStream = new GameObject[n];
        windTrail = new TrailRenderer[n];
        for (int i = 0; i < n; i++)
        {
            var go = new GameObject(scene, tag_WindStream + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            go.Transform.Position = Vector3.Zero;
            go.Transform.SetParent(_wind.Transform, worldPositionStays: true);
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
    public void Move()
    {
        if (windStream.Length == 0) return;
        var view = _wind.cam != null ? _wind.cam.Transform : _wind.Transform;
        var centre = view.Position + view.Forward * windStreamRad * 0.6f;
        float dt = _wind.Time.DeltaTime;
        for (int i = 0; i < windStream.Length; i++)
        {
            var tr = windStream[i].Transform;
            var pos = tr.Position;
            if (Vector3.Distance(pos, centre) < windStreamRad)
            {
                var w = _wind.GetWorldPosWind(pos, false);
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
                // The streams draw from their own source: what the camera sees must not move the flight's
                // thermals, which draw from the scene's (a replay seen from another camera flies the same).
                var rnd = _random ??= new RandomSource(_wind.Scene.Random.Seed ^ 0x5741);
                int x = rnd.Range(-windStreamRad, windStreamRad);
                int y = rnd.Range(-windStreamRad, windStreamRad);
                int z = rnd.Range(-windStreamRad, windStreamRad);
                tr.Position = centre + new Vector3(x, y, z);
                windTrail[i].Clear();
            }
        }
    }

    /// <summary>A three-key colour gradient (low at 0, mid at ½, high at 1), fully opaque.</summary>
    internal static Gradient MakeGradient(Color low, Color mid, Color high)
    {
        var g = new Gradient();
        g.SetKeys(new[] { new GradientColorKey(low, 0f), new GradientColorKey(mid, 0.5f), new GradientColorKey(high, 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f) });
        return g;
    }
}
