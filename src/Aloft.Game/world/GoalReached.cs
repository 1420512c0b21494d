using System.Numerics;

namespace Aloft.World;

/// <summary>A goal reached, with the flight time at which the pilot first came inside it, seconds.</summary>
public readonly record struct GoalReached(string Name, float T);
