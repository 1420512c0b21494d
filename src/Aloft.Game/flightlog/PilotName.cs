using System.Runtime.CompilerServices;
using System.Text;
using Aloft.Platform.Storage;

namespace Aloft.FlightLog;

/// <summary>
/// The pilot's name for the flight logs' H record: a line in <see cref="FileName"/> beside the settings
/// file (the settings store holds numbers only), or kept with an in-memory store for headless runs. Only
/// printable ASCII is kept, at most <see cref="MaxLength"/> characters, so a name can never start a record
/// of its own in an IGC file.
/// </summary>
public static class PilotName
{
    public const string FileName = "pilot.txt";
    public const int MaxLength = 40;

    private sealed class Box { public string Name = ""; }
    private static readonly ConditionalWeakTable<IPreferences, Box> Memory = new();

    /// <summary>The name file beside a settings file; none for a store that lives only in memory.</summary>
    public static string? PathFor(IPreferences prefs) =>
        prefs is JsonFilePreferences f ? Path.Combine(Path.GetDirectoryName(f.FilePath)!, FileName) : null;

    /// <summary>Printable ASCII only (control characters and everything else dropped), trimmed, at most <see cref="MaxLength"/> characters.</summary>
    public static string Sanitize(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var sb = new StringBuilder(Math.Min(name.Length, MaxLength));
        foreach (var c in name)
            if (c is >= ' ' and <= '~') sb.Append(c);
        var s = sb.ToString().Trim();
        return s.Length > MaxLength ? s[..MaxLength].TrimEnd() : s;
    }

    /// <summary>The stored name ("" when none is set or the file cannot be read).</summary>
    public static string Read(IPreferences prefs)
    {
        var path = PathFor(prefs);
        if (path == null) return Memory.TryGetValue(prefs, out var box) ? box.Name : "";
        try { return File.Exists(path) ? Sanitize(File.ReadLines(path).FirstOrDefault()) : ""; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    }

    /// <summary>Stores the name (sanitised; empty removes it); returns an error text, or null.</summary>
    public static string? Write(IPreferences prefs, string? name)
    {
        var clean = Sanitize(name);
        var path = PathFor(prefs);
        if (path == null)
        {
            Memory.GetOrCreateValue(prefs).Name = clean;
            return null;
        }
        var tmp = $"{path}.tmp-{Environment.ProcessId}";
        try
        {
            if (clean.Length == 0) { File.Delete(path); return null; }
            File.WriteAllText(tmp, clean + "\n");
            File.Move(tmp, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return $"{path}: cannot store the pilot's name: {e.Message}";
        }
    }
}
