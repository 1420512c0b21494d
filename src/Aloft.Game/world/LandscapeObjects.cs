using System.Numerics;
using Aloft.Platform;
using Aloft.Platform.Terrain;
using Aloft.World;

namespace Aloft.World;

/// <summary>The objects <see cref="Landscape.Build"/> made.</summary>
public sealed record LandscapeObjects(GameObject Container, TerrainTile[] Tiles, GameObject? Water, TerrainManager? Manager);
