using System.Numerics;
using Aloft.Platform;

namespace Aloft.Aero;

/// <summary>
/// The wind a whole-body fluid controller reads: one shared reference-point wind for a whole craft, or
/// the wind at a point. The scene's single-point wind source provides it and registers itself with
/// <see cref="Register"/>; a scene without one has still air.
/// </summary>
public interface IPointWind
{
    /// <summary>The wind at the source's reference point, m/s world (the air's motion).</summary>
    Vector3 ReferencePointWind { get; }

    /// <summary>The wind at <paramref name="worldPoint"/> for an asker at <paramref name="askerHeight"/> (m), m/s world.</summary>
    Vector3 GetWind(Vector3 worldPoint, float askerHeight);

    private sealed class Slot
    {
        public IPointWind? Current;
    }

    /// <summary>The scene's point wind, or null.</summary>
    public static IPointWind? In(Scene scene) => scene.Local<Slot>().Current;

    /// <summary>Makes <paramref name="wind"/> the scene's point wind.</summary>
    public static void Register(Scene scene, IPointWind wind) => scene.Local<Slot>().Current = wind;
}
