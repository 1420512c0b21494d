using System.Numerics;

namespace Aloft.GameFlow;

/// <summary>One entry of content/scenes.json.</summary>
public sealed class SceneEntry
{
    public int index;

    /// <summary>"title", "menu" or "flight".</summary>
    public string kind = "";
    public string name = "";

    /// <summary>The landscape folder a flight scene is built on.</summary>
    public string? landscape;
}
