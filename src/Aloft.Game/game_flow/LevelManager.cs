using System.Globalization;
using System.Numerics;
using Aloft.Platform;
using Aloft.Platform.App;
using Aloft.Platform.UI;

namespace Aloft.GameFlow;

/// <summary>Marks a scene's level object; it has no behaviour.</summary>
public sealed class LevelManager : Component
{
}
