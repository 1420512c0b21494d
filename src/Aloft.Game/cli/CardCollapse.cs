using System.Globalization;
using System.Text.Json.Nodes;

namespace Aloft.Cli;

/// <summary>A collapse pulled for a second and let go: whether the canopy folded, the heading change until it reopened, and the reopening time after the release.</summary>
public sealed record CardCollapse(float Share, bool Folded, float TurnDeg, float? ReopenSeconds);
