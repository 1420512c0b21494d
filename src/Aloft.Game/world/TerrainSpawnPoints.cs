using System.Numerics;
using Aloft.Platform;

namespace Aloft.World;

/// <summary>
/// The launch sites of a flight scene's landscape, in menu order (the stored launch-site choice is an
/// index into <see cref="spawnPoints"/>). The list arrives with the landscape's content; the editing
/// operations are for authoring tools, the game only reads the list once at scene start.
/// </summary>
public sealed class TerrainSpawnPoints : Component
{
    /// <summary>The launch sites in menu order; empty at construction.</summary>
    public List<SpawnPoint> spawnPoints = new();

    /// <summary>
    /// Makes a new site named "Launch " + (<paramref name="index"/> + 1) with gain 1. It replaces the record
    /// at <paramref name="index"/> when there is one, otherwise it is appended whatever the index (keeping
    /// the name it was given). A negative index throws <see cref="ArgumentOutOfRangeException"/> and changes nothing.
    /// </summary>
    public void SetSpawnPoint(Vector3 pos, float windDir, int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        var record = new SpawnPoint
        {
            siteName = "Launch " + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
            position = pos,
            windDir = windDir,
            windGain = 1f,
        };
        if (index < spawnPoints.Count) spawnPoints[index] = record;
        else spawnPoints.Add(record);
    }

    /// <summary>Moves and turns the existing site at <paramref name="index"/>; its name and gain stay.</summary>
    public void ReplaceSpawnPoint(Vector3 pos, float windDir, int index)
    {
        var record = spawnPoints[index];
        record.position = pos;
        record.windDir = windDir;
    }

    /// <summary>Removes the site at <paramref name="index"/>; later sites move up and keep their names.</summary>
    public void RemoveSpawnPoint(int index) => spawnPoints.RemoveAt(index);

    public void ClearSpawnPoints() => spawnPoints.Clear();

    /// <summary>Replaces the list with copies of a landscape's launch sites, in their content order.</summary>
    public void LoadSites(IEnumerable<LandscapeLaunchSite> sites)
    {
        spawnPoints.Clear();
        foreach (var s in sites)
            spawnPoints.Add(new SpawnPoint { siteName = s.SiteName, position = s.Position, windDir = s.WindDir, windGain = s.WindGain });
    }
}
