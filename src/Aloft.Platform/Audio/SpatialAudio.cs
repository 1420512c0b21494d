using System.Numerics;

namespace Aloft.Platform.Audio;

/// <summary>
/// Distance attenuation of a source heard by a listener: the inverse-distance roll-off engines use by
/// default, full volume within the minimum distance, min / d beyond it, held at its value at the
/// maximum distance. Spatial blend mixes flat (0) and attenuated (1) sound linearly.
/// </summary>
public static class SpatialAudio
{
    public static float Gain(float distance, float minDistance, float maxDistance, float spatialBlend)
    {
        float blend = VMath.Clamp01(float.IsFinite(spatialBlend) ? spatialBlend : 0f);
        if (blend == 0f) return 1f;
        float min = MathF.Max(minDistance, 1e-3f);
        float max = MathF.Max(maxDistance, min);
        float d = float.IsFinite(distance) ? Math.Clamp(distance, min, max) : max;
        float att = min / d;
        return 1f - blend + blend * att;
    }

    /// <summary>The volume a source plays at for a listener at <paramref name="listener"/> (1 when there is no listener).</summary>
    public static float Volume(AudioSource source, Vector3? listener)
    {
        if (listener is not Vector3 l) return source.Volume;
        float d = Vector3.Distance(source.Transform.Position, l);
        return source.Volume * Gain(d, source.MinDistance, source.MaxDistance, source.SpatialBlend);
    }
}
