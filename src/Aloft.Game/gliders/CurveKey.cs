using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Aloft.Gliders;

/// <summary>One key of a curve in a content file.</summary>
public sealed record CurveKey(float time, float value, float inTangent = 0f, float outTangent = 0f);
