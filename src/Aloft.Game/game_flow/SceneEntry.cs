using System.Numerics;

namespace Aloft.GameFlow;

/// <summary>One entry of content/scenes.json.</summary>
public sealed class SceneEntry
{
    public int index;

    /// <summary>"title", "menu", "flight" or "sail" (a boat on the landscape's water).</summary>
    public string kind = "";
    public string name = "";

    /// <summary>The landscape folder a flight or sailing scene is built on.</summary>
    public string? landscape;

    /// <summary>The boat a sailing scene sails (content/craft), or null for the default.</summary>
    public string? boat;
}
