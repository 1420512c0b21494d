using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Aloft.Cli;

/// <summary>One steady glide of the polar.</summary>
public sealed record PolarPoint(float Brake, float Trim, float AirspeedKmh, float SinkMs, float GlideRatio, bool Steady, DragShares Drag, float SpeedBar = 0f);
