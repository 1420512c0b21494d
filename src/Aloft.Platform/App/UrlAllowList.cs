namespace Aloft.Platform.App;

/// <summary>
/// The external addresses the game may open: exactly those of its own content list. An address is
/// allowed only if it is an absolute http or https address, free of whitespace and control characters,
/// and equal (ordinal) to one of the listed addresses, so no text from elsewhere reaches the system opener.
/// </summary>
public sealed class UrlAllowList
{
    private readonly HashSet<string> _allowed = new(StringComparer.Ordinal);

    public UrlAllowList(IEnumerable<string> addresses)
    {
        foreach (var a in addresses)
            if (IsWellFormed(a)) _allowed.Add(a);
    }

    public IReadOnlyCollection<string> Addresses => _allowed;

    public bool IsAllowed(string? address) => address != null && IsWellFormed(address) && _allowed.Contains(address);

    /// <summary>An absolute http(s) address with a host and no whitespace or control characters.</summary>
    public static bool IsWellFormed(string? address)
    {
        if (string.IsNullOrEmpty(address) || address.Length > 2048) return false;
        foreach (var ch in address)
            if (char.IsWhiteSpace(ch) || char.IsControl(ch) || ch == '"' || ch == '\'' || ch == '`') return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var u)) return false;
        return (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp) && !string.IsNullOrEmpty(u.Host);
    }
}
