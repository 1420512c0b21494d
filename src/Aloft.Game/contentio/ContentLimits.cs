using System.Text;
using System.Text.Json;

namespace Aloft.Content;

/// <summary>
/// Checks every content file gets before its own validator: a size cap on the file (so a huge file, a
/// device such as <c>/dev/zero</c> or a pipe is refused by name instead of filling memory), and a walk
/// over every number in the JSON tree, each under its own path (<c>$.pilot.sizeM[2]</c>), that refuses
/// non-finite values (written as numbers too large for a float or as the strings "NaN", "Infinity")
/// and magnitudes no quantity of this game comes near.
/// </summary>
public static class ContentLimits
{
    /// <summary>Largest JSON content file read, bytes. The shipped files are a few kilobytes; a long inputs timeline stays far below.</summary>
    public const long MaxJsonBytes = 16L * 1024 * 1024;

    /// <summary>
    /// Largest magnitude of any number in a content file. Positions are kilometres, springs a few
    /// thousand N/m, masses and areas far below: a value above a million is a typo or an attack, and
    /// such values turn into infinities a few multiplications later.
    /// </summary>
    public const double MaxMagnitude = 1e6;

    /// <summary>
    /// The text of <paramref name="path"/>, read through one handle (a symbolic link is judged by its
    /// target) and never more than <paramref name="maxBytes"/>; a UTF-8 byte-order mark is dropped.
    /// </summary>
    /// <exception cref="ContentException">Missing, unreadable or larger than the cap.</exception>
    public static string ReadText(string path, long maxBytes = MaxJsonBytes)
    {
        var bytes = ReadBytes(path, maxBytes, "(file)");
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes, start, bytes.Length - start);
        }
        catch (DecoderFallbackException e)
        {
            throw new ContentException(path, "(file)", "the file is not UTF-8 text", e);
        }
    }

    /// <summary>
    /// The bytes of <paramref name="path"/>, at most <paramref name="maxBytes"/>; reads until the end
    /// rather than trusting the reported length, so devices and pipes are capped too.
    /// </summary>
    public static byte[] ReadBytes(string path, long maxBytes, string field)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            if (stream.CanSeek && stream.Length > maxBytes) throw TooLarge(path, field, maxBytes);
            var buffer = new MemoryStream(stream.CanSeek ? (int)Math.Min(stream.Length, maxBytes) : 64 * 1024);
            var chunk = new byte[64 * 1024];
            int n;
            while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (buffer.Length + n > maxBytes) throw TooLarge(path, field, maxBytes);
                buffer.Write(chunk, 0, n);
            }
            return buffer.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(path, field, e is FileNotFoundException or DirectoryNotFoundException ? "file not found" : $"cannot read: {e.Message}", e);
        }
    }

    private static ContentException TooLarge(string path, string field, long maxBytes) =>
        new(path, field, $"the file is larger than {maxBytes / (1024 * 1024)} MiB; not a content file");

    /// <summary>Throws a <see cref="ContentException"/> at the first number in <paramref name="root"/> that is not finite or beyond <see cref="MaxMagnitude"/>.</summary>
    public static void CheckNumbers(JsonElement root, string path) => Walk(root, "$", path);

    private static void Walk(JsonElement e, string at, string path)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject()) Walk(p.Value, $"{at}.{p.Name}", path);
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in e.EnumerateArray()) Walk(item, $"{at}[{i++}]", path);
                break;
            case JsonValueKind.Number:
                double d = e.GetDouble();
                if (!double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
                    throw new ContentException(path, at, $"{e.GetRawText()} is not a finite number");
                if (Math.Abs(d) > MaxMagnitude)
                    throw new ContentException(path, at, $"{e.GetRawText()} is out of range (no value in a content file exceeds {MaxMagnitude:0e0} in size)");
                break;
            case JsonValueKind.String:
                // Named floating-point literals are the one way a string becomes a number here.
                if (e.GetString() is "NaN" or "Infinity" or "-Infinity" or "+Infinity")
                    throw new ContentException(path, at, $"\"{e.GetString()}\" is not a finite number");
                break;
        }
    }

    /// <summary>A number that must be finite and within [<paramref name="lo"/>, <paramref name="hi"/>].</summary>
    public static void Range(string path, string field, double value, double lo, double hi, string? unit = null)
    {
        if (!double.IsFinite(value) || value < lo || value > hi)
            throw new ContentException(path, field, $"{value} is outside {lo} … {hi}{(unit != null ? " " + unit : "")}");
    }
}
