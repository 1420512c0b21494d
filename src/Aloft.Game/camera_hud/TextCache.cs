using System.Collections.Frozen;
using System.Globalization;

namespace Aloft.CameraHud;

/// <summary>
/// Strings for texts composed in a character buffer: the same characters give the same string, made
/// once, so a readout allocates nothing for a value it has shown before. The numbers readouts show
/// most (whole numbers −999 … 9999 and tenths −99.9 … 99.9, signed climbs "+0.1" … "+99.9") are made
/// once for the whole program, so a long glide down through new altitudes allocates nothing either.
/// Holds at most <see cref="Capacity"/> other texts (then starts afresh).
/// </summary>
public sealed class TextCache
{
    public const int Capacity = 4096;

    private static readonly Lazy<FrozenDictionary<string, string>> Common = new(BuildCommon);

    private readonly FrozenDictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> _common;
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> _bySpan;

    public TextCache()
    {
        _common = Common.Value.GetAlternateLookup<ReadOnlySpan<char>>();
        _bySpan = _texts.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    /// <summary>Texts made by this cache beyond the shared numbers.</summary>
    public int Count => _texts.Count;

    /// <summary>The string of these characters.</summary>
    public string Get(ReadOnlySpan<char> text)
    {
        if (_common.TryGetValue(text, out var s) || _bySpan.TryGetValue(text, out s)) return s;
        if (_texts.Count >= Capacity) _texts.Clear();
        s = text.ToString();
        _texts[s] = s;
        return s;
    }

    private static FrozenDictionary<string, string> BuildCommon()
    {
        var all = new Dictionary<string, string>(StringComparer.Ordinal);
        void Add(string s) => all.TryAdd(s, s);
        for (int i = -999; i <= 9999; i++) Add(i.ToString(CultureInfo.InvariantCulture));
        for (int i = -999; i <= 999; i++)
        {
            string t = (i / 10.0).ToString("0.0", CultureInfo.InvariantCulture);
            Add(t);
            if (i > 0) Add("+" + t);
        }
        return all.ToFrozenDictionary(StringComparer.Ordinal);
    }
}
