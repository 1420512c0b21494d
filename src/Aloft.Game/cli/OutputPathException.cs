namespace Aloft.Cli;

/// <summary>An output path that cannot be written: the program prints the one line and exits 2, before any work.</summary>
public sealed class OutputPathException(string message) : Exception(message);
