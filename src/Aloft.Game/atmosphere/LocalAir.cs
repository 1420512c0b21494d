using System.Numerics;

namespace Aloft.Atmosphere;

/// <summary>The air at one point: the full local wind and its thermal part (m/s, world axes).</summary>
public readonly record struct LocalAir(Vector3 Wind, Vector3 Thermal);
