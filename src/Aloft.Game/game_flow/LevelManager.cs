using System.Globalization;
using System.Numerics;
using Aloft.Platform;

namespace Aloft.GameFlow;

/// <summary>Marks a scene's level object; it has no behaviour.</summary>
public sealed class LevelManager : Component
{
}
