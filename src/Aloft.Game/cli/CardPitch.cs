using System.Globalization;
using System.Text.Json.Nodes;

namespace Aloft.Cli;

/// <summary>A pitch movement after an input is let go: furthest ahead and behind the trim pitch, degrees; swings past ±1°; seconds to settle within ±1°; seconds back to trim speed ±1 km/h.</summary>
public sealed record CardPitch(float AheadDeg, float BehindDeg, int Swings, float? SettleSeconds, float? TrimSpeedSeconds);
