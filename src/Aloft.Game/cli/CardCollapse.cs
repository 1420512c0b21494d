using System.Globalization;
using System.Text.Json.Nodes;

namespace Aloft.Cli;

/// <summary>
/// A collapse pulled for a second and let go: whether the canopy folded, the heading change until it
/// reopened, the reopening time after the release, how far the wing fell behind and dived ahead of
/// the pilot (degrees) and the worst sink (m/s) in the 20 s after the release.
/// </summary>
public sealed record CardCollapse(float Share, bool Folded, float TurnDeg, float? ReopenSeconds, float BackDeg = 0f, float DiveDeg = 0f, float MaxSinkMs = 0f);
