using Aloft.Scenes;
using Aloft.World;

namespace Aloft.Cli;

/// <summary>What one soak flight came to.</summary>
public sealed record SoakFlight(string Aircraft, string Landscape, int Seed, float SimulatedSeconds, bool Healthy, string? Problem, string? Exception);
