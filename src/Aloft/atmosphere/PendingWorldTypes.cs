// TEMPORARY: minimal stand-ins for the terrain types of the world branch, removed when it is merged.
using System.Numerics;
using Aloft.Platform;

namespace Aloft.Platform.Terrain
{
    public sealed class Heightmap
    {
        public const float MaxSample = 65535f;
        public Heightmap(int samplesX, int samplesZ, ushort[]? samples = null)
        {
            SamplesX = samplesX; SamplesZ = samplesZ; Samples = samples ?? new ushort[samplesX * samplesZ];
        }
        public int SamplesX { get; }
        public int SamplesZ { get; }
        public ushort[] Samples { get; }
        public ushort this[int x, int z] { get => Samples[z * SamplesX + x]; set => Samples[z * SamplesX + x] = value; }
        public float SampleNormalized(float gx, float gz)
        {
            float maxX = SamplesX - 1, maxZ = SamplesZ - 1;
            gx = gx > 0f ? (gx < maxX ? gx : maxX) : 0f;
            gz = gz > 0f ? (gz < maxZ ? gz : maxZ) : 0f;
            int x0 = (int)gx, z0 = (int)gz;
            if (x0 >= SamplesX - 1) x0 = SamplesX - 2;
            if (z0 >= SamplesZ - 1) z0 = SamplesZ - 2;
            float tx = gx - x0, tz = gz - z0;
            int i = z0 * SamplesX + x0;
            var s = Samples;
            float h00 = s[i], h10 = s[i + 1], h01 = s[i + SamplesX], h11 = s[i + SamplesX + 1];
            float near = h00 + (h10 - h00) * tx;
            float far = h01 + (h11 - h01) * tx;
            return (near + (far - near) * tz) * (1f / MaxSample);
        }
    }

    public sealed class TerrainTile : Component
    {
        public Heightmap? Heightmap { get; set; }
        public Vector3 Size { get; set; }
        public Vector3 Position => Transform.Position;
        public float SampleHeight(float worldX, float worldZ)
        {
            var map = Heightmap;
            if (map == null) return 0f;
            var corner = Transform.Position;
            float gx = Size.X > 0f ? (worldX - corner.X) / Size.X * (map.SamplesX - 1) : 0f;
            float gz = Size.Z > 0f ? (worldZ - corner.Z) / Size.Z * (map.SamplesZ - 1) : 0f;
            return map.SampleNormalized(gx, gz) * Size.Y;
        }
    }
}

namespace Aloft.World
{
    using Aloft.Platform.Terrain;

    public sealed class TerrainManager : Component
    {
        public TerrainTile[] terrains = Array.Empty<TerrainTile>();
        public Vector3[] terrainPosBL = Array.Empty<Vector3>();
        public Vector3[] terrainPosTR = Array.Empty<Vector3>();
        public int numOfTerrains;

        protected override void Awake()
        {
            var c = Scene.FindWithTag("TerrainContainer");
            if (c == null) return;
            terrains = c.GetComponentsInChildren<TerrainTile>().ToArray();
            numOfTerrains = terrains.Length;
            if (numOfTerrains == 0) return;
            var size = terrains[0].Size;
            terrainPosBL = new Vector3[numOfTerrains];
            terrainPosTR = new Vector3[numOfTerrains];
            for (int i = 0; i < numOfTerrains; i++)
            {
                terrainPosBL[i] = terrains[i].Position;
                terrainPosTR[i] = terrainPosBL[i] + size;
            }
        }

        public float SampleHeight(Vector3 pos)
        {
            for (int i = 0; i < numOfTerrains; i++)
            {
                var bl = terrainPosBL[i];
                var tr = terrainPosTR[i];
                if (bl.X < pos.X && pos.X <= tr.X && bl.Z < pos.Z && pos.Z <= tr.Z)
                    return terrains[i].SampleHeight(pos.X, pos.Z);
            }
            return 0f;
        }
    }
}
