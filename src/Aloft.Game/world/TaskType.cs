using System.Numerics;
using Aloft.Platform;
using Aloft.Platform.Meshes;
using Aloft.Platform.Terrain;
using Aloft.Scenes;

namespace Aloft.World;

/// <summary>How <see cref="TaskManager.GeneratePoint"/> picks the next goal.</summary>
public enum TaskType
{
    randomPoint = 0,
    pointArray = 1,
}
