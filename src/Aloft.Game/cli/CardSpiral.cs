using System.Globalization;
using System.Text.Json.Nodes;

namespace Aloft.Cli;

/// <summary>Full one-side brake held: the worst sink, and whether the wing comes out by itself after the release (turns and seconds to a sink below 4 m/s).</summary>
public sealed record CardSpiral(float MaxSinkMs, bool IsSpiral, bool ExitsByItself, float? ExitTurns, float? ExitSeconds);
