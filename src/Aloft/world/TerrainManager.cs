using System.Numerics;
using Aloft.Platform;
using Aloft.Platform.Terrain;

namespace Aloft.World;

/// <summary>
/// The ground height under any world position, over the terrain tiles laid out under the object tagged
/// "TerrainContainer". The tile tables are built once, in the first creation phase (<see cref="Awake"/>):
/// the tiles come with the scene's data before any creation phase runs, and building them there
/// guarantees they exist before any component's second phase (the in-game manager's start-up, the wind
/// field's thermals, the camera) samples heights, whatever order the components were added in.
/// </summary>
public sealed class TerrainManager : Component
{
    public const string ContainerTag = "TerrainContainer";

    /// <summary>Size of tile 0 × √(tile count): the extent of a square grid of equal tiles. Informational only.</summary>
    public Vector3 terrainSizeTotal;

    /// <summary>The object tagged "TerrainContainer", or null when the scene has none.</summary>
    public GameObject? terrainContainer;

    /// <summary>The active tiles under the container (itself included), in hierarchy order, depth first.</summary>
    public TerrainTile[] terrains = Array.Empty<TerrainTile>();

    /// <summary>Per tile: its minimum-x, minimum-z corner (the tile object's world position).</summary>
    public Vector3[] terrainPosBL = Array.Empty<Vector3>();

    /// <summary>Per tile: <see cref="terrainPosBL"/> plus the size of tile 0 (all tiles are taken to be that size).</summary>
    public Vector3[] terrainPosTR = Array.Empty<Vector3>();

    /// <summary>Number of tiles; 0 until set-up has run.</summary>
    public int numOfTerrains;

    protected override void Awake() => BuildTables();

    private void BuildTables()
    {
        terrainContainer = Scene.FindWithTag(ContainerTag);
        if (terrainContainer == null) return;

        terrains = terrainContainer.GetComponentsInChildren<TerrainTile>().ToArray();
        numOfTerrains = terrains.Length;
        if (numOfTerrains == 0) return;

        var size = terrains[0].Size;
        terrainSizeTotal = size * MathF.Sqrt(numOfTerrains);
        terrainPosBL = new Vector3[numOfTerrains];
        terrainPosTR = new Vector3[numOfTerrains];
        for (int i = 0; i < numOfTerrains; i++)
        {
            terrainPosBL[i] = terrains[i].Position;
            terrainPosTR[i] = terrainPosBL[i] + size;
        }
    }

    /// <summary>
    /// Ground height (metres, from the tile's base) at <paramref name="pos"/>.x, .z; y is ignored. The
    /// first tile whose box holds the point wins, with lower bounds exclusive and upper bounds inclusive,
    /// so a shared edge belongs to the tile on its smaller side. 0 off every tile and before set-up.
    /// Allocates nothing.
    /// </summary>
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
