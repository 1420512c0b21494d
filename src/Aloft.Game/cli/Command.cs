namespace Aloft.Cli;

/// <summary>One verb of the command line; a verb that <paramref name="TakesFile"/> reads its first argument as <c>--file</c>.</summary>
public sealed record Command(string Verb, string Synopsis, Func<CliArgs, TextWriter, TextWriter, int> Run, bool TakesFile = false);
