using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Aloft.Platform.Storage;

/// <summary>
/// The persistent preferences store: 32-bit integers and floats by case-sensitive key, kept in a small
/// JSON file that records each key's type:
/// <code>{ "ints": { "Wing": 1 }, "floats": { "TotalTime": 12.5 } }</code>
/// Every change rewrites the whole file atomically (a temporary file beside it, flushed, then renamed
/// over it), so a crash leaves either the old file or the new one, never half of one. A file that cannot
/// be read as such a store is set aside under a <c>.damaged-&lt;UTC timestamp&gt;</c> name (never deleted)
/// and the store starts empty, so the game starts from its defaults. A file that cannot be written
/// leaves the values in memory; <see cref="LastError"/> says why. Main thread only.
/// </summary>
public sealed class JsonFilePreferences : IPreferences
{
    /// <summary>Environment variable holding the full path of the preferences file, overriding the default place.</summary>
    public const string PathVariable = "ALOFT_PREFS";

    public const string FileName = "preferences.json";

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    /// <summary>Opens (or prepares to create) the store at <paramref name="path"/>; null means <see cref="DefaultPath"/>.</summary>
    public JsonFilePreferences(string? path = null)
    {
        FilePath = Path.GetFullPath(path ?? DefaultPath());
        Load();
    }

    /// <summary>The preferences file.</summary>
    public string FilePath { get; }

    /// <summary>Where a damaged file was moved when this store opened, or null.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>The most recent read or write problem (the store carries on in memory), or null.</summary>
    public string? LastError { get; private set; }

    /// <summary>
    /// The preferences file: <c>$ALOFT_PREFS</c> when set; otherwise <c>aloft/preferences.json</c> in the
    /// user's configuration folder (<c>$XDG_CONFIG_HOME</c> when it is an absolute path, else
    /// <c>~/.config</c>; the application-data folder where there is no home).
    /// </summary>
    public static string DefaultPath()
    {
        var explicitPath = Environment.GetEnvironmentVariable(PathVariable);
        if (!string.IsNullOrWhiteSpace(explicitPath)) return Path.GetFullPath(explicitPath);
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        string config;
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            config = xdg;
        else
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            config = !string.IsNullOrEmpty(home)
                ? Path.Combine(home, ".config")
                : Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        }
        return Path.Combine(config, "aloft", FileName);
    }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key);

    /// <summary>The integer under <paramref name="key"/>; 0 when absent or stored as a float.</summary>
    public int GetInt(string key) => _ints.TryGetValue(key, out var v) ? v : 0;

    /// <summary>The float under <paramref name="key"/>; 0 when absent or stored as an integer.</summary>
    public float GetFloat(string key) => _floats.TryGetValue(key, out var v) ? v : 0f;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_ints.TryGetValue(key, out var old) && old == value) return;
        _floats.Remove(key);
        _ints[key] = value;
        Save();
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_floats.TryGetValue(key, out var old) && old.Equals(value)) return;
        _ints.Remove(key);
        _floats[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        bool removed = _ints.Remove(key) | _floats.Remove(key);
        if (removed) Save();
    }

    /// <summary>Every stored key, integers first, each group in ordinal order.</summary>
    public IEnumerable<string> Keys =>
        _ints.Keys.Order(StringComparer.Ordinal).Concat(_floats.Keys.Order(StringComparer.Ordinal));

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LastError = $"{FilePath}: cannot read: {e.Message}";
            return;
        }

        try
        {
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or FormatException or OverflowException or InvalidOperationException)
        {
            _ints.Clear();
            _floats.Clear();
            SetAside(e.Message);
        }
    }

    private void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the file does not hold a JSON object");
        foreach (var group in root.EnumerateObject())
        {
            bool ints = group.Name switch
            {
                "ints" => true,
                "floats" => false,
                _ => throw new InvalidDataException($"unknown section '{group.Name}'"),
            };
            if (group.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"'{group.Name}' is not an object");
            foreach (var entry in group.Value.EnumerateObject())
            {
                if (HasKey(entry.Name)) throw new InvalidDataException($"key '{entry.Name}' appears twice");
                if (ints)
                {
                    if (entry.Value.ValueKind != JsonValueKind.Number || !entry.Value.TryGetInt32(out int i))
                        throw new InvalidDataException($"'ints.{entry.Name}' is not a 32-bit integer");
                    _ints[entry.Name] = i;
                }
                else
                {
                    _floats[entry.Name] = ReadFloat(entry.Value, entry.Name);
                }
            }
        }
    }

    private static float ReadFloat(JsonElement value, string key)
    {
        // Non-finite floats are written as the strings "NaN", "Infinity" and "-Infinity".
        if (value.ValueKind == JsonValueKind.String)
        {
            return value.GetString() switch
            {
                "NaN" => float.NaN,
                "Infinity" => float.PositiveInfinity,
                "-Infinity" => float.NegativeInfinity,
                _ => throw new InvalidDataException($"'floats.{key}' is not a number"),
            };
        }
        // Parsed straight to single precision: the writer prints the shortest text that round-trips a
        // float, which a detour through double could round differently.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetSingle(out float f))
            throw new InvalidDataException($"'floats.{key}' is not a number");
        if (!float.IsFinite(f)) throw new InvalidDataException($"'floats.{key}' is out of the float range");
        return f;
    }

    private void SetAside(string problem)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = $"{FilePath}.damaged-{stamp}";
        for (int n = 2; File.Exists(target); n++) target = $"{FilePath}.damaged-{stamp}-{n}";
        try
        {
            File.Move(FilePath, target);
            SetAsidePath = target;
            LastError = $"{FilePath}: damaged ({problem}); set aside as {target}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LastError = $"{FilePath}: damaged ({problem}) and could not be set aside: {e.Message}";
        }
    }

    private void Save()
    {
        var tmp = $"{FilePath}.tmp-{Environment.ProcessId}";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Serialize());
                // Reach the disk before the rename makes the new file the store.
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            LastError = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LastError = $"{FilePath}: cannot write: {e.Message}";
            try { File.Delete(tmp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("ints");
            foreach (var key in _ints.Keys.Order(StringComparer.Ordinal)) w.WriteNumber(key, _ints[key]);
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (var key in _floats.Keys.Order(StringComparer.Ordinal))
            {
                float f = _floats[key];
                if (float.IsNaN(f)) w.WriteString(key, "NaN");
                else if (float.IsPositiveInfinity(f)) w.WriteString(key, "Infinity");
                else if (float.IsNegativeInfinity(f)) w.WriteString(key, "-Infinity");
                else w.WriteNumber(key, f);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}
