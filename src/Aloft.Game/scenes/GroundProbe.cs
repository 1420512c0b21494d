using System.Numerics;
using Aloft.Platform;
using Aloft.Platform.Physics;
using Aloft.Scenes;
using Aloft.World;

namespace Aloft.Scenes;

/// <summary>
/// Finds the surface under the pilot as the physics engine has it: the terrain colliders' own surface
/// height, else a ray down onto other static colliders (the aircraft's own bodies do not stop it), the
/// water surface where it lies above the ground, and the height-map surface when neither finds anything. The pilot's lowest point is the lowest corner of its box.
/// </summary>
public sealed class GroundProbe
{
    /// <summary>The pilot is on the ground when its lowest point is within this of the surface, metres.</summary>
    public const float ContactTolerance = 0.15f;

    // The ray starts this far above the pilot's centre: above any harness, below the wing (metres of line).
    private const float RayStart = 2f;
    private const float RayLength = 400f;

    private readonly PhysicsWorld _physics;
    private readonly RigidBody _pilot;
    private readonly Vector3 _half;
    private readonly TerrainManager? _terrain;
    private readonly float? _water;
    private readonly TerrainCollider[] _ground;

    public GroundProbe(PhysicsWorld physics, RigidBody pilot, Vector3 halfExtents, TerrainManager? terrain, float? waterLevel, TerrainCollider[]? ground = null)
    {
        _physics = physics;
        _pilot = pilot;
        _half = halfExtents;
        _terrain = terrain;
        _water = waterLevel;
        _ground = ground ?? Array.Empty<TerrainCollider>();
    }

    /// <summary>The collision surface of the terrain colliders at x, z (NaN off them), metres.</summary>
    public float ColliderHeight(float x, float z)
    {
        // A streamed landscape's tiles (and their colliders) come and go: ask for the one under x, z.
        if (_terrain?.Streamer is { } streamer) return streamer.ColliderHeight(x, z);
        foreach (var g in _ground)
        {
            float h = g.SurfaceHeight(x, z);
            if (!float.IsNaN(h)) return h;
        }
        return float.NaN;
    }

    /// <summary>The probe for <paramref name="aircraft"/>'s pilot over the scene's terrain and water.</summary>
    public static GroundProbe For(Scene scene, Aircraft aircraft)
    {
        var size = aircraft.Template.pilot.sizeM;
        var half = size is { Length: >= 3 } ? new Vector3(size[0], size[1], size[2]) * 0.5f : new Vector3(0.25f, 0.5f, 0.25f);
        var water = scene.FindWithTag(Landscape.WaterTag);
        return new GroundProbe(scene.Physics, aircraft.PilotBody, half, scene.FindObjectOfType<TerrainManager>(), water?.Transform.Position.Y,
            scene.FindObjectsOfType<TerrainCollider>().ToArray());
    }

    public GroundContact Probe()
    {
        var t = _pilot.Transform;
        var c = t.Position;
        var r = t.Rotation;
        // Lowest corner of the box: the extent of its three half-axes along the vertical.
        float down = MathF.Abs(Vector3.Transform(new Vector3(_half.X, 0, 0), r).Y)
                     + MathF.Abs(Vector3.Transform(new Vector3(0, _half.Y, 0), r).Y)
                     + MathF.Abs(Vector3.Transform(new Vector3(0, 0, _half.Z), r).Y);
        float lowest = c.Y - down;
        bool has;
        float surface;
        Vector3 normal;
        float hc = ColliderHeight(c.X, c.Z);
        if (!float.IsNaN(hc))
        {
            // The terrain colliders' own surface; its slope from the heights half a metre around.
            has = true;
            surface = hc;
            const float e = 0.5f;
            float hx0 = ColliderHeight(c.X - e, c.Z), hx1 = ColliderHeight(c.X + e, c.Z);
            float hz0 = ColliderHeight(c.X, c.Z - e), hz1 = ColliderHeight(c.X, c.Z + e);
            float dx = float.IsNaN(hx0) || float.IsNaN(hx1) ? 0f : (hx1 - hx0) / (2f * e);
            float dz = float.IsNaN(hz0) || float.IsNaN(hz1) ? 0f : (hz1 - hz0) / (2f * e);
            normal = Vector3.Normalize(new Vector3(-dx, 1f, -dz));
        }
        else if (_physics.Raycast(c + new Vector3(0, RayStart, 0), -Vector3.UnitY, RayLength, staticOnly: true, out var hit))
        {
            has = true;
            surface = hit.Point.Y;
            normal = hit.Normal;
        }
        else if (_terrain != null && _terrain.numOfTerrains > 0)
        {
            has = true;
            surface = _terrain.SampleHeight(c);
            normal = Vector3.UnitY;
        }
        else
        {
            has = false;
            surface = float.NegativeInfinity;
            normal = Vector3.UnitY;
        }
        if (_water is float w && (!has || w > surface))
            return new GroundContact(true, lowest, w, Vector3.UnitY, Water: true);
        return new GroundContact(has, lowest, surface, normal, Water: false);
    }
}
