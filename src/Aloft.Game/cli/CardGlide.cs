using System.Globalization;
using System.Text.Json.Nodes;

namespace Aloft.Cli;

/// <summary>A steady glide: airspeed km/h, sink m/s (positive down).</summary>
public readonly record struct CardGlide(float AirspeedKmh, float SinkMs);
