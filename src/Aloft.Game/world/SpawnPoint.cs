using System.Numerics;

namespace Aloft.World;

/// <summary>
/// One launch site of a landscape, owned by its <see cref="TerrainSpawnPoints"/> list: where the
/// aircraft starts, the bearing it faces and the site's default wind.
/// </summary>
public sealed class SpawnPoint
{
    /// <summary>The name shown in the launch-site list, "Launch " and a number fixed when the record was made.</summary>
    public string siteName = "";

    /// <summary>Where the aircraft is placed, world metres.</summary>
    public Vector3 position;

    /// <summary>
    /// Bearing in degrees, 0 toward +z and growing toward +x: the heading the aircraft faces at launch and
    /// the direction the site's default wind comes from (the air moves along −(sin θ, 0, cos θ)).
    /// </summary>
    public float windDir;

    /// <summary>Multiplier of the aircraft's own default wind speed at this site.</summary>
    public float windGain = 1f;

    public override string ToString() => $"{siteName} at {position}, {windDir}°, gain {windGain}";
}
