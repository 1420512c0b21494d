using System.Globalization;
using System.Numerics;
using Aloft.Platform;

namespace Aloft.GameFlow;

/// <summary>
/// Opens an external address given by the button that calls it: in the flight scene it sits on the
/// in-game manager, whose page buttons call it with their address.
/// </summary>
public sealed class OpenLink : Component
{
    /// <summary>Hands <paramref name="url"/> to the platform's opener, which opens only the game's listed pages.</summary>
    public bool OpenUrl(string url) => Scene.Services.App.OpenUrl(url);
}
