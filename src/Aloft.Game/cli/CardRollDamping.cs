using System.Globalization;
using System.Text.Json.Nodes;

namespace Aloft.Cli;

/// <summary>After a 50 % turn is released: seconds until the bank stays below 5°, and the swings through level on the way.</summary>
public sealed record CardRollDamping(float? LevelSeconds, int Swings);
