using System.Numerics;

namespace Aloft.Platform;

/// <summary>Axes in which a rotation is given.</summary>
public enum Space
{
    World,
    Self,
}
