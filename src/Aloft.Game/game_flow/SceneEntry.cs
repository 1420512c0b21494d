using System.Numerics;
using Aloft.Platform;
using Aloft.Platform.App;
using Aloft.Platform.Rendering;
using Aloft.Platform.UI;
using Aloft.Scenes;
using Aloft.Settings;
using Aloft.World;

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
