using System.Numerics;

namespace Aloft.World;

/// <summary>The touchdown's speeds, measured in the last step before the pilot met the ground.</summary>
public readonly record struct Touchdown(float T, float VerticalMs, float HorizontalKmh, float IntoGroundMs, float SlopeDeg, LandingVerdict Verdict);
