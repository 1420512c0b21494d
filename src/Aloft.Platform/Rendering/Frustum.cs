using System.Numerics;
using Aloft.Platform.Meshes;

namespace Aloft.Platform.Rendering;

/// <summary>
/// The view volume of a camera as six inward-facing planes in the game frame, for culling boxes before
/// they reach the renderer.
/// </summary>
public readonly struct Frustum
{
    private readonly Plane[] _planes;

    private Frustum(Plane[] planes) => _planes = planes;

    /// <summary>The frustum of <paramref name="camera"/> on a screen of the given aspect (width / height).</summary>
    public static Frustum FromCamera(Camera camera, float aspect)
    {
        var t = camera.Transform;
        Vector3 p = t.Position, f = t.Forward, u = t.Up, r = t.Right;
        float tanY = MathF.Tan(camera.FieldOfView * VMath.Deg2Rad * 0.5f);
        float tanX = tanY * aspect;
        // Side planes pass through the eye; their inward normals are the edge directions turned inward.
        Plane Through(Vector3 normal, Vector3 point) { normal = Vector3.Normalize(normal); return new Plane(normal, -Vector3.Dot(normal, point)); }
        var planes = new[]
        {
            Through(f, p + f * camera.NearClipPlane),
            Through(-f, p + f * camera.FarClipPlane),
            Through(r + f * tanX, p),   // left: normal points right-forward
            Through(-r + f * tanX, p),  // right
            Through(u + f * tanY, p),   // bottom
            Through(-u + f * tanY, p),  // top
        };
        return new Frustum(planes);
    }

    /// <summary>Whether any part of the box may be inside (conservative: a box near a corner may pass).</summary>
    public bool Intersects(in Bounds box)
    {
        if (_planes == null) return true;
        foreach (var pl in _planes)
        {
            // The box corner farthest along the plane normal.
            var e = box.Extents;
            float r = e.X * MathF.Abs(pl.Normal.X) + e.Y * MathF.Abs(pl.Normal.Y) + e.Z * MathF.Abs(pl.Normal.Z);
            if (Vector3.Dot(pl.Normal, box.Center) + pl.D + r < 0) return false;
        }
        return true;
    }
}
