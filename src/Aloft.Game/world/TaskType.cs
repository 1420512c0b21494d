using System.Numerics;

namespace Aloft.World;

/// <summary>How <see cref="TaskManager.GeneratePoint"/> picks the next goal.</summary>
public enum TaskType
{
    randomPoint = 0,
    pointArray = 1,
}
