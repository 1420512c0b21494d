namespace Aloft.Platform.Rendering;

/// <summary>
/// What lies on the ground at a point besides what height and slope say: forest and farmland, each a
/// weight 0 … 1. A landscape's scenery supplies it; the terrain's colours and detail follow it, and the
/// trees stand where it says forest. Must be a pure function of (x, z): chunks are built at any time.
/// </summary>
public interface ITerrainSurface
{
    /// <summary>Forest and field weights at world (x, z), each 0 … 1.</summary>
    void Sample(float x, float z, out float forest, out float field);
}
