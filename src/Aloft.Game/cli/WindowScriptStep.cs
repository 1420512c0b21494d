using System.Numerics;

namespace Aloft.Cli;

/// <summary>One step of a <see cref="WindowScript"/>.</summary>
public sealed class WindowScriptStep
{
    public int Frame { get; set; }
    public string? Key { get; set; }
    public float[]? Tap { get; set; }
    public string? Axis { get; set; }
    public float? Value { get; set; }
    public string? Capture { get; set; }
}
