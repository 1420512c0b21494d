namespace Aloft.Cli;

/// <summary>Bad command-line arguments: usage is printed and the program exits 2.</summary>
public sealed class UsageException(string message) : Exception(message);
