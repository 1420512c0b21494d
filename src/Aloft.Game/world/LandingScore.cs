using System.Numerics;

namespace Aloft.World;

/// <summary>The landing score: the field landed in, the distance from its spot and the points.</summary>
public readonly record struct LandingScore(string Field, float DistanceToSpotM, float Points);
