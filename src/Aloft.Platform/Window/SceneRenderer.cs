using System.Numerics;
using Aloft.Platform.Meshes;
using System.Runtime.CompilerServices;
using Aloft.Platform.Rendering;
using Aloft.Platform.Terrain;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using Mesh = Aloft.Platform.Meshes.Mesh;
using Color = Aloft.Platform.Color;

namespace Aloft.Platform.Window;

/// <summary>
/// Draws a scene's 3D content for its main camera: the sky, terrain chunks (level of detail by distance,
/// culled to the view), opaque meshes, lines and trails, then transparent meshes far to near and water.
/// Everything leaves the game frame through <see cref="FrameConversion"/> only.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly LitShader _shader = new();
    private readonly GpuMeshCache _meshes = new();
    private RlMaterial _material;
    private readonly List<(MeshRenderer R, Mesh M, float Dist)> _transparent = new();
    private readonly Dictionary<TerrainRenderer, Mesh> _water = new();
    private readonly ConditionalWeakTable<TerrainTile, TileChunks> _tiles = new();
    private readonly Mesh _unitWater = PrimitiveMeshes.Plane(1f, "water");
    private readonly List<(Mesh Mesh, float Dist)> _visibleChunks = new();

    /// <summary>A terrain tile's chunks and the tile state they were built from.</summary>
    private sealed class TileChunks
    {
        public Heightmap? Map;
        public Vector3 Size, Position;
        public float? WaterLevel;
        public TerrainChunks? Chunks;
    }

    /// <summary>Terrain chunks drawn in the last frame, by level (for benchmarks).</summary>
    public int[] ChunksDrawnByLevel { get; } = new int[8];

    /// <summary>Triangles of terrain drawn in the last frame, skirts included (for benchmarks).</summary>
    public int TerrainTrianglesDrawn { get; private set; }

    public SceneRenderer()
    {
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
    }

    private int _frames;

    public void Draw(Scene? scene, Vector2 screen)
    {
        Array.Clear(ChunksDrawnByLevel);
        TerrainTrianglesDrawn = 0;
        if (++_frames % 600 == 0) _meshes.Sweep();
        var cam = scene == null ? null : Camera.Main(scene);
        if (scene == null || cam == null)
        {
            Raylib.ClearBackground(new RlColor(24, 28, 36, 255));
            return;
        }
        var rs = scene.FindObjectOfType<RenderSettings>() ?? RenderSettings.Defaults;
        var light = scene.FindObjectOfType<Light>();
        DrawSky(cam, rs, light, screen);

        var t = cam.Transform;
        Vector3 eye = t.Position, fwd = t.Forward, up = t.Up;
        Rlgl.SetClipPlanes(cam.NearClipPlane, cam.FarClipPlane);
        var c3 = new Camera3D(FrameConversion.ToGl(eye), FrameConversion.ToGl(eye + fwd), FrameConversion.ToGl(up), cam.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(c3);
        if (rs.CullBackFaces) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();

        var toLight = light != null ? -light.Transform.Forward : Vector3.Normalize(new Vector3(0.3f, 1f, 0.2f));
        var lightColor = light != null ? RlConvert.Rgb(light.Color) * light.Intensity : new Vector3(1f);
        var fog = rs.FogColor ?? cam.BackgroundColor;
        var fogRange = rs.Fog ? new Vector2(rs.FogStartDistance, rs.FogEndDistance) : new Vector2(1e9f, 2e9f);
        _shader.SetFrame(FrameConversion.ToGl(toLight), lightColor, RlConvert.Rgb(rs.AmbientColor), FrameConversion.ToGl(eye), RlConvert.Rgb(fog), fogRange);
        _shader.SetUnlit(false);

        var frustum = Frustum.FromCamera(cam, screen.Y > 0 ? screen.X / screen.Y : 16f / 9f);
        foreach (var terrain in scene.FindObjectsOfType<TerrainRenderer>())
            DrawTerrain(terrain, frustum, eye);
        var style = scene.FindObjectOfType<TerrainStyle>() ?? TerrainStyle.Defaults;
        var waterObject = scene.FindWithTag("Water");
        bool drawWater = waterObject != null && waterObject.GetComponent<MeshRenderer>() == null;
        float? waterLevel = waterObject?.Transform.Position.Y;
        var tiles = scene.FindObjectsOfType<TerrainTile>();
        float snowLine = float.PositiveInfinity, low = float.PositiveInfinity, high = float.NegativeInfinity;
        foreach (var tile in tiles)
        {
            float y = tile.Transform.Position.Y;
            snowLine = MathF.Min(snowLine, y + tile.Size.Y * 0.85f);
            low = MathF.Min(low, y);
            high = MathF.Max(high, y + tile.Size.Y);
        }
        _visibleChunks.Clear();
        foreach (var tile in tiles)
            CollectTile(tile, tiles, style, snowLine, (low, high), waterLevel, frustum, eye);
        // Near to far, so the depth test rejects hidden ground before it is shaded.
        _visibleChunks.Sort((a, b) => a.Dist.CompareTo(b.Dist));
        foreach (var (mesh, _) in _visibleChunks)
        {
            TerrainTrianglesDrawn += mesh.Triangles.Length / 3;
            DrawMesh(mesh, Matrix4x4.Identity, Color.White, false);
        }

        _transparent.Clear();
        foreach (var r in scene.FindObjectsOfType<MeshRenderer>())
        {
            var mesh = r.GetComponent<MeshFilter>()?.SharedMesh;
            if (mesh == null || r.Material == null) continue;
            var m = r.Transform.LocalToWorldMatrix;
            var wb = WorldBounds(mesh.Bounds, m);
            if (!frustum.Intersects(wb)) continue;
            if (r.Material.Color.A < 0.999f)
            {
                _transparent.Add((r, mesh, Vector3.DistanceSquared(wb.Center, eye)));
                continue;
            }
            DrawMesh(mesh, m, r.Material.Color, r.Material.Unlit);
        }

        LineDrawer.SetView(cam.FieldOfView, screen.Y);
        LineDrawer.DrawLines(scene, eye);
        LineDrawer.DrawTrails(scene, eye);
        if (!rs.CullBackFaces) Rlgl.DisableBackfaceCulling();

        _transparent.Sort((a, b) => b.Dist.CompareTo(a.Dist));
        bool water = drawWater;
        foreach (var terrain in scene.FindObjectsOfType<TerrainRenderer>())
            water |= terrain.WaterLevel != null && terrain.Grid != null;
        if (_transparent.Count > 0 || water)
        {
            // Transparent surfaces (the propeller's blur disc, markers, water) are thin and seen from
            // both sides: no culling, and no depth writes so those behind still show through.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            // Water first: it lies under everything else that is see-through.
            foreach (var terrain in scene.FindObjectsOfType<TerrainRenderer>())
                if (terrain.WaterLevel is float w && terrain.Grid != null)
                    DrawMesh(WaterMesh(terrain), Matrix4x4.CreateTranslation(0, w, 0), terrain.WaterColor, false);
            if (drawWater)
            {
                // The landscape's water object: a level surface over its scaled x-z extent.
                var wt = waterObject!.Transform;
                var sc = wt.LossyScale;
                DrawMesh(_unitWater, Matrix4x4.CreateScale(sc.X, 1f, sc.Z) * Matrix4x4.CreateTranslation(wt.Position), style.WaterColor, false);
            }
            foreach (var (r, mesh, _) in _transparent)
                DrawMesh(mesh, r.Transform.LocalToWorldMatrix, r.Material!.Color, r.Material.Unlit);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        Raylib.EndMode3D();
        Rlgl.EnableBackfaceCulling();
    }

    private unsafe void DrawMesh(Mesh mesh, Matrix4x4 placement, Color color, bool unlit)
    {
        if (!_meshes.TryGet(mesh, out var gpu)) return;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RlConvert.ToRl(color);
        if (unlit) _shader.SetUnlit(true);
        // Raylib's matrices are the transpose of System.Numerics' row-vector matrices.
        Raylib.DrawMesh(gpu, _material, Matrix4x4.Transpose(FrameConversion.ToGl(placement)));
        if (unlit) _shader.SetUnlit(false);
    }

    private void DrawTerrain(TerrainRenderer terrain, Frustum frustum, Vector3 eye)
    {
        var chunks = terrain.Chunks;
        if (chunks == null) return;
        foreach (var ch in chunks.Chunks)
        {
            if (!frustum.Intersects(ch.Bounds)) continue;
            var closest = Vector3.Clamp(eye, ch.Bounds.Min, ch.Bounds.Max);
            int level = TerrainChunks.SelectLevel(Vector3.Distance(closest, eye), terrain.FirstLodDistance, ch.Lods.Length);
            ChunksDrawnByLevel[Math.Min(level, ChunksDrawnByLevel.Length - 1)]++;
            DrawMesh(ch.Lods[level], Matrix4x4.Identity, Color.White, false);
        }
    }

    private void CollectTile(TerrainTile tile, List<TerrainTile> all, TerrainStyle style, float snowLine, (float, float) heightRange, float? waterLevel, Frustum frustum, Vector3 eye)
    {
        if (tile.Heightmap == null || !(tile.Size.X > 0) || !(tile.Size.Z > 0)) return;
        if (!_tiles.TryGetValue(tile, out var tc))
        {
            tc = new TileChunks();
            _tiles.Add(tile, tc);
        }
        var pos = tile.Transform.Position;
        if (tc.Chunks == null || tc.Map != tile.Heightmap || tc.Size != tile.Size || tc.Position != pos || tc.WaterLevel != waterLevel)
        {
            var map = tile.Heightmap;
            var heights = tile.GetHeights();
            for (int i = 0; i < heights.Length; i++) heights[i] += pos.Y;
            var grid = new HeightGrid(map.SamplesX, map.SamplesZ, tile.Size.X / (map.SamplesX - 1), tile.Size.Z / (map.SamplesZ - 1),
                new Vector2(pos.X, pos.Z), heights)
            {
                OutsideHeight = (x, z) =>
                {
                    foreach (var other in all)
                    {
                        if (other == tile || other.Heightmap == null) continue;
                        var p = other.Transform.Position;
                        if (x >= p.X && x <= p.X + other.Size.X && z >= p.Z && z <= p.Z + other.Size.Z)
                            return p.Y + other.SampleHeight(x, z);
                    }
                    return null;
                },
            };
            var p = style.Palette;
            var palette = new TerrainPalette
            {
                Grass = p.Grass, DryGrass = p.DryGrass, Rock = p.Rock, Snow = p.Snow, Sand = p.Sand, BeachHeight = p.BeachHeight,
                SnowLine = float.IsFinite(p.SnowLine) ? p.SnowLine : snowLine,
                WaterLevel = p.WaterLevel ?? waterLevel,
            };
            tc.Chunks = TerrainChunks.Build(grid, palette, style.ChunkCells, style.Levels, heightRange);
            tc.Map = map; tc.Size = tile.Size; tc.Position = pos; tc.WaterLevel = waterLevel;
        }
        foreach (var ch in tc.Chunks.Chunks)
        {
            if (!frustum.Intersects(ch.Bounds)) continue;
            var closest = Vector3.Clamp(eye, ch.Bounds.Min, ch.Bounds.Max);
            float dist = Vector3.Distance(closest, eye);
            int level = TerrainChunks.SelectLevel(dist, style.FirstLodDistance, ch.Lods.Length);
            ChunksDrawnByLevel[Math.Min(level, ChunksDrawnByLevel.Length - 1)]++;
            _visibleChunks.Add((ch.Lods[level], dist));
        }
    }

    private Mesh WaterMesh(TerrainRenderer terrain)
    {
        if (_water.TryGetValue(terrain, out var m)) return m;
        var g = terrain.Grid!;
        float size = MathF.Max(g.SizeX, g.SizeZ) * 3f;
        m = PrimitiveMeshes.Plane(size, "water");
        var centre = new Vector3(g.Origin.X + g.SizeX / 2, 0, g.Origin.Y + g.SizeZ / 2);
        m.SetGeometry(m.Vertices.Select(v => v + centre).ToArray(), m.Triangles.ToArray());
        m.Normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };
        _water[terrain] = m;
        return m;
    }

    private static Bounds WorldBounds(Bounds local, Matrix4x4 m)
    {
        var c = Vector3.Transform(local.Center, m);
        var e = local.Extents;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, ext);
    }

    /// <summary>
    /// The sky: a grid over the screen whose vertex colours follow the elevation of the view ray through
    /// each vertex (horizon colour at and below the horizon, toward the zenith colour above), so the
    /// gradient stays true when the camera pitches or rolls. Then the sun.
    /// </summary>
    private static void DrawSky(Camera cam, RenderSettings rs, Light? light, Vector2 screen)
    {
        Raylib.ClearBackground(RlConvert.ToRl(cam.BackgroundColor));
        var t = cam.Transform;
        const int nx = 16, ny = 10;
        Span<RlColor> col = stackalloc RlColor[(nx + 1) * (ny + 1)];
        for (int j = 0; j <= ny; j++)
            for (int i = 0; i <= nx; i++)
            {
                var dir = cam.ScreenPointToRay(new Vector2(screen.X * i / nx, screen.Y * j / ny), screen).Direction;
                col[j * (nx + 1) + i] = RlConvert.ToRl(Color.Lerp(cam.BackgroundColor, rs.SkyZenithColor, MathF.Sqrt(VMath.Clamp01(dir.Y * 1.4f))));
            }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Triangles);
        for (int j = 0; j < ny; j++)
            for (int i = 0; i < nx; i++)
            {
                float x0 = screen.X * i / nx, x1 = screen.X * (i + 1) / nx, y0 = screen.Y * j / ny, y1 = screen.Y * (j + 1) / ny;
                int k = j * (nx + 1) + i;
                SkyVertex(x0, y0, col[k]); SkyVertex(x0, y1, col[k + nx + 1]); SkyVertex(x1, y1, col[k + nx + 2]);
                SkyVertex(x0, y0, col[k]); SkyVertex(x1, y1, col[k + nx + 2]); SkyVertex(x1, y0, col[k + 1]);
            }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        if (rs.DrawSun && light != null)
        {
            var toSun = -light.Transform.Forward;
            var p = cam.WorldToScreenPoint(t.Position + toSun * 1e4f, screen);
            if (p.Z > 0)
            {
                var c = new Vector2(p.X, p.Y);
                Raylib.DrawCircleV(c, screen.Y * 0.06f, new RlColor(255, 250, 225, 50));
                Raylib.DrawCircleV(c, screen.Y * 0.025f, new RlColor(255, 252, 240, 255));
            }
        }
    }

    private static void SkyVertex(float x, float y, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(x, y);
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _shader.Dispose();
    }
}
