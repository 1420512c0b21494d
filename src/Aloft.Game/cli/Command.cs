namespace Aloft.Cli;

/// <summary>One verb of the command line.</summary>
public sealed record Command(string Verb, string Synopsis, Func<CliArgs, TextWriter, TextWriter, int> Run);
