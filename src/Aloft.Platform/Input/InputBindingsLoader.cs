/*
 * Turns input-bindings JSON into an InputBindings object whose axis entries have been checked,
 * reporting what it rejects as an InputBindingsException. Load reads the file and hands the text
 * to Parse, which also accepts text directly. Parse first lets the serializer settle syntax, field
 * names and types, then loops over the axes to check ranges and names. The deserialized objects
 * hold no positions, so PathLines reads the same text again to map JSON paths to lines for that
 * second step.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Aloft.Platform.Input;

/// <summary>
/// Reads content/input.json: a list of axis bindings (name, source "keys", "gamepadAxis" or "mouse",
/// keys, axis, sensitivity, gravity, dead zone, snap, invert). Comments and trailing commas are allowed;
/// unknown fields, unknown key or axis names and out-of-range numbers are errors naming the line.
/// </summary>
public static class InputBindingsLoader
{
    /// <summary>
    /// Disallow makes a misspelt field fail instead of silently leaving the default in place.
    /// Refusing integers keeps a number in "source" from becoming an enum value that no case in
    /// Parse handles.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false) },
    };

    /// <summary>Largest bindings file read.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    public static InputBindings Load(string path)
    {
        string text;
        try
        {
            // A bindings file is a few kilobytes; anything far larger (or endless, such as a device) is refused by name.
            var info = new FileInfo(path);
            // This exception is not an IOException, so the filter below lets it through unchanged.
            // A missing file skips the test and fails in ReadAllText instead.
            if (info.Exists && info.Length > MaxFileBytes)
                throw new InputBindingsException(path, 0, "(file)", $"the file is larger than {MaxFileBytes / (1024 * 1024)} MiB; not an input-bindings file");
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InputBindingsException(path, 0, "(file)", e is FileNotFoundException or DirectoryNotFoundException ? "file not found" : e.Message, e);
        }
        return Parse(text, path);
    }

    public static InputBindings Parse(string json, string pathForErrors)
    {
        InputBindings? b;
        try
        {
            b = JsonSerializer.Deserialize<InputBindings>(json, Options);
        }
        catch (JsonException e)
        {
            // JsonException counts lines from 0, so its 4 is reported as 5; with no line number
            // the result is 0, meaning unknown.
            int line = e.LineNumber is long l ? (int)l + 1 : 0;
            throw new InputBindingsException(pathForErrors, line, e.Path ?? "$", Simplify(e.Message), e);
        }
        if (b == null) throw new InputBindingsException(pathForErrors, 1, "$", "the file holds null");
        var lines = PathLines(json);
        void Fail(string field, string problem) =>
            throw new InputBindingsException(pathForErrors, lines.TryGetValue(field, out var ln) ? ln : 0, field, problem);

        for (int i = 0; i < b.Axes.Count; i++)
        {
            var a = b.Axes[i];
            string at = $"$.axes[{i}]";
            if (a == null) Fail(at, "an axis entry is null");
            if (string.IsNullOrWhiteSpace(a!.Name)) Fail(at, "the axis needs a \"name\"");
            // Omitted numbers keep the AxisBinding defaults, which pass these checks.
            CheckNumber(a.Sensitivity, 0f, 1000f, at + ".sensitivity", Fail);
            CheckNumber(a.Gravity, 0f, 1000f, at + ".gravity", Fail);
            // The upper bound keeps the divisor 1 − dead in AxisFilter.StepGamepad at about 0.01
            // or more.
            CheckNumber(a.Dead, 0f, 0.99f, at + ".dead", Fail);
            if (a.Gamepad < 0 || a.Gamepad > 3) Fail(at + ".gamepad", $"gamepad {a.Gamepad} is outside 0 … 3");
            switch (a.Source)
            {
                case AxisSource.Keys:
                    CheckKeys(a.Positive, at + ".positive", Fail);
                    CheckKeys(a.Negative, at + ".negative", Fail);
                    if (a.Positive.Count + a.Negative.Count == 0) Fail(at, "a key axis needs \"positive\" or \"negative\" keys");
                    break;
                case AxisSource.GamepadAxis:
                    if (a.Axis == null || Array.IndexOf(KeyNames.GamepadAxes, a.Axis) < 0)
                        Fail(at + ".axis", $"'{a.Axis}' is not a gamepad axis (one of {string.Join(", ", KeyNames.GamepadAxes)})");
                    break;
                case AxisSource.Mouse:
                    if (a.Axis == null || Array.IndexOf(KeyNames.MouseAxes, a.Axis) < 0)
                        Fail(at + ".axis", $"'{a.Axis}' is not a mouse axis (x, y or wheel)");
                    break;
            }
        }
        return b;
    }

    private static void CheckNumber(float v, float lo, float hi, string field, Action<string, string> fail)
    {
        if (!float.IsFinite(v) || v < lo || v > hi) fail(field, $"{v} is outside {lo} … {hi}");
    }

    private static void CheckKeys(List<string>? keys, string field, Action<string, string> fail)
    {
        if (keys == null) { fail(field, "must be a list of key names"); return; }
        for (int k = 0; k < keys.Count; k++)
            if (keys[k] == null || !KeyNames.IsKeyOrButton(keys[k]))
                fail($"{field}[{k}]", $"'{keys[k]}' is not a key or gamepad button name");
    }

    /// <summary>
    /// The serializer appends path and position to its message; Parse passes path and line
    /// separately, so that tail is dropped.
    /// </summary>
    private static string Simplify(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    /// <summary>The 1-based line of every value in the document, by JSON path ($.axes[0].name …).</summary>
    internal static Dictionary<string, int> PathLines(string json)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        var map = new Dictionary<string, int>(StringComparer.Ordinal);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // Each open container: its path and, for arrays, the next index.
        var stack = new Stack<(string Path, int Index, bool IsArray)>();
        string? property = null;
        int line = 1;
        long scanned = 0;
        int LineAt(long offset)
        {
            for (; scanned < offset && scanned < bytes.Length; scanned++)
                if (bytes[scanned] == (byte)'\n') line++;
            return line;
        }
        string NextPath()
        {
            if (stack.Count == 0) return "$";
            // The tuple is a value, so the raised index only lasts if the entry is popped and
            // pushed back. With "$.axes" at index 2 on top, this returns "$.axes[2]" and leaves
            // index 3.
            var top = stack.Pop();
            string p;
            if (top.IsArray) { p = $"{top.Path}[{top.Index}]"; top.Index++; }
            else p = $"{top.Path}.{property}";
            stack.Push(top);
            return p;
        }
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        property = reader.GetString();
                        // Records the line of the name. An object or array value leaves this entry
                        // as it is, while a scalar replaces it.
                        map.TryAdd($"{stack.Peek().Path}.{property}", LineAt(reader.TokenStartIndex));
                        break;
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                    {
                        var path = NextPath();
                        map.TryAdd(path, LineAt(reader.TokenStartIndex));
                        stack.Push((path, 0, reader.TokenType == JsonTokenType.StartArray));
                        break;
                    }
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        stack.Pop();
                        break;
                    default:
                    {
                        var path = NextPath();
                        // Overwrites on purpose: the value may sit on a later line than its name,
                        // and for a repeated name the last value is the one the serializer keeps.
                        map[path] = LineAt(reader.TokenStartIndex);
                        break;
                    }
                }
            }
        }
        catch (JsonException)
        {
            // The serializer has already accepted the text; anything left unread only loses line numbers.
        }
        return map;
    }
}
