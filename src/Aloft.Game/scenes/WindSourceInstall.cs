using System.Numerics;
using Aloft.Atmosphere;
using Aloft.Platform;
using Aloft.Platform.Meshes;
using Aloft.Platform.Rendering;
using Aloft.World;

namespace Aloft.Scenes;

/// <summary>
/// Puts the single-point wind source into a scene over a landscape: the source itself (following the
/// wind field where there is one, so both show one wind), its reference point at the first launch, and
/// the landscape's wind arrows.
/// </summary>
public static class WindSourceInstall
{
    /// <summary>Arrow length in metres before the speed stretch (z scale |w| × 0.1 + 0.8).</summary>
    public const float ArrowLengthM = 6f;

    public static Wind Install(Scene scene, LandscapeDefinition def, TerrainManager? terrain, Wind2? follow)
    {
        var go = new GameObject(scene, "Wind source");
        var point = new GameObject(scene, "Wind point", go.Transform);
        var sites = def.LaunchSites.Select(s => s.Position).ToArray();
        if (sites.Length > 0) point.Transform.Position = sites[0];
        var w = go.AddComponent(new Wind
        {
            terrain = terrain,
            follow = follow,
            waterLevel = def.WaterLevelM,
            goGlobalWindPoint = point,
            launchSites = sites,
            fWindDir = def.LaunchSites.Count > 0 ? def.LaunchSites[0].WindDir : 0f,
        });
        if (def.WindArrows is { Count: > 0 } arrows)
        {
            var mesh = ArrowMesh();
            var mat = new Material("wind-arrow", new Color(0.2f, 0.4f, 1f, 0.6f));
            var parent = new GameObject(scene, "Wind arrows");
            for (int i = 0; i < arrows.Count; i++)
            {
                var a = new GameObject(scene, $"Wind arrow {i}", parent.Transform);
                a.Transform.Position = arrows[i].Position;
                a.AddComponent(new MeshFilter { SharedMesh = mesh });
                a.AddComponent(new MeshRenderer { Material = mat });
                a.AddComponent<WindMarkers>();
            }
        }
        return w;
    }

    /// <summary>
    /// An arrow along local z whose head is at −z: the object's forward faces into the wind, so the
    /// drawn arrow points the way the air moves. Faces wound clockwise seen from outside.
    /// </summary>
    public static Mesh ArrowMesh()
    {
        const float half = ArrowLengthM * 0.5f, shaft = 0.25f, head = 0.9f, headLen = 2.2f;
        float zHead = -half + headLen;
        var v = new List<Vector3>();
        var t = new List<int>();
        void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 inside)
        {
            int i = v.Count;
            v.Add(a); v.Add(b); v.Add(c);
            bool outward = Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3f - inside) > 0f;
            if (outward) t.AddRange(new[] { i, i + 1, i + 2 });
            else t.AddRange(new[] { i, i + 2, i + 1 });
        }
        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside)
        {
            Tri(a, b, c, inside);
            Tri(a, c, d, inside);
        }
        // Shaft: a box from the head's base to the tail.
        var sc = new Vector3(0, 0, (zHead + half) * 0.5f);
        Vector3 S(float x, float y, float z) => new(x * shaft, y * shaft, z);
        Quad(S(-1, -1, zHead), S(1, -1, zHead), S(1, -1, half), S(-1, -1, half), sc);
        Quad(S(-1, 1, zHead), S(1, 1, zHead), S(1, 1, half), S(-1, 1, half), sc);
        Quad(S(-1, -1, zHead), S(-1, 1, zHead), S(-1, 1, half), S(-1, -1, half), sc);
        Quad(S(1, -1, zHead), S(1, 1, zHead), S(1, 1, half), S(1, -1, half), sc);
        Quad(S(-1, -1, half), S(1, -1, half), S(1, 1, half), S(-1, 1, half), sc);
        // Head: a pyramid on a square base, its tip at −z.
        var tip = new Vector3(0, 0, -half);
        var hc = new Vector3(0, 0, zHead - headLen * 0.25f);
        Vector3 H(float x, float y) => new(x * head, y * head, zHead);
        Quad(H(-1, -1), H(1, -1), H(1, 1), H(-1, 1), hc);
        Tri(H(-1, -1), H(1, -1), tip, hc);
        Tri(H(1, -1), H(1, 1), tip, hc);
        Tri(H(1, 1), H(-1, 1), tip, hc);
        Tri(H(-1, 1), H(-1, -1), tip, hc);
        var m = new Mesh("wind-arrow");
        m.SetGeometry(v.ToArray(), t.ToArray());
        m.RecalculateNormals();
        return m;
    }
}
