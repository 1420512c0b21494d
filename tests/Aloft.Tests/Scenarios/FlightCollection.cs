namespace Aloft.Tests.Scenarios;

/// <summary>
/// Whole headless flights: they write the static pilot inputs and keep a core busy for seconds, so they
/// run on their own, after the parallel tests, where they cannot disturb timing- and allocation-sensitive
/// checks elsewhere.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FlightCollection
{
    public const string Name = "Flights";
}
