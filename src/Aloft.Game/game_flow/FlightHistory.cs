using System.Globalization;
using System.Text.Json;
using Aloft.Platform.Storage;
using Aloft.World;

namespace Aloft.GameFlow;

/// <summary>
/// The pilot's flight history: a JSON list of <see cref="FlightRecord"/> in <see cref="FileName"/> beside
/// the settings file, newest last, at most <see cref="MaxRecords"/>. Written whole to a temporary file and
/// renamed over the old one, so a crash never leaves half a history; a damaged file is set aside (renamed,
/// not deleted) and a new history begins.
/// </summary>
public static class FlightHistory
{
    public const string FileName = "flights.json";
    public const int MaxRecords = 500;

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true };

    /// <summary>The history beside a settings file; none for a store that lives only in memory.</summary>
    public static string? PathFor(IPreferences prefs) =>
        prefs is JsonFilePreferences f ? Path.Combine(Path.GetDirectoryName(f.FilePath)!, FileName) : null;

    /// <summary>The records in <paramref name="path"/>, oldest first; empty when there is no file or it cannot be read.</summary>
    public static List<FlightRecord> Load(string path)
    {
        if (!File.Exists(path)) return new List<FlightRecord>();
        try
        {
            var list = JsonSerializer.Deserialize<List<FlightRecord>>(File.ReadAllBytes(path), Options);
            if (list != null && list.All(r => r != null)) return list;
        }
        catch (JsonException) { }
        catch (IOException) { return new List<FlightRecord>(); }
        catch (UnauthorizedAccessException) { return new List<FlightRecord>(); }
        SetAside(path);
        return new List<FlightRecord>();
    }

    /// <summary>Adds <paramref name="record"/> to the history at <paramref name="path"/>; returns an error text, or null when it was written.</summary>
    public static string? Append(string path, FlightRecord record)
    {
        var list = Load(path);
        list.Add(record);
        if (list.Count > MaxRecords) list.RemoveRange(0, list.Count - MaxRecords);
        return Save(path, list);
    }

    private static string? Save(string path, List<FlightRecord> list)
    {
        var tmp = $"{path}.tmp-{Environment.ProcessId}";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, list, Options);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return $"{path}: cannot write the flight history: {e.Message}";
        }
    }

    /// <summary>The flights folder beside a history file: where its records' logs and recordings lie.</summary>
    public static string FlightsFolder(string historyPath) => Path.Combine(Path.GetDirectoryName(Path.GetFullPath(historyPath))!, "flights");

    /// <summary>
    /// A record's file (<paramref name="name"/> from its igc or replay field) in the flights folder, or null
    /// for none or for a name that would reach outside the folder (a path, "..", a hidden or odd name):
    /// the history is a file anyone can edit, and deleting an entry must never delete anything else.
    /// </summary>
    public static string? FileOf(string historyPath, string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 200 || name.StartsWith('.')) return null;
        if (name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Contains('/') || name.Contains('\\') || name.Contains("..")) return null;
        if (!(name.EndsWith(".igc", StringComparison.Ordinal) || name.EndsWith(FlightLog.FlightRecording.Extension, StringComparison.Ordinal))) return null;
        var folder = FlightsFolder(historyPath);
        var full = Path.GetFullPath(Path.Combine(folder, name));
        return Path.GetDirectoryName(full) == folder ? full : null;
    }

    /// <summary>
    /// Removes the record at <paramref name="index"/> (oldest first) and deletes its log and recording
    /// from the flights folder, nothing else; returns an error text, or null. The history is rewritten
    /// first, so a file that cannot be deleted never leaves a record pointing nowhere.
    /// </summary>
    public static string? Delete(string path, int index)
    {
        var list = Load(path);
        if (index < 0 || index >= list.Count) return $"{path}: there is no flight {index} to delete";
        var r = list[index];
        list.RemoveAt(index);
        if (Save(path, list) is string error) return error;
        foreach (var name in new[] { r.igc, r.replay })
        {
            if (FileOf(path, name) is not string file) continue;
            try { File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"{file}: cannot delete: {e.Message}"; }
        }
        return null;
    }

    private static void SetAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.damaged-{stamp}";
        for (int n = 2; File.Exists(target); n++) target = $"{path}.damaged-{stamp}-{n}";
        try { File.Move(path, target); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
