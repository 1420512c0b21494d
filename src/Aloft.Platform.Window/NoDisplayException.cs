namespace Aloft.Platform.Window;

/// <summary>Thrown instead of opening a window where there is no display.</summary>
public sealed class NoDisplayException(string message) : Exception(message);
