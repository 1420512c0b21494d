using System.Runtime.ExceptionServices;

namespace Aloft.Cli;

/// <summary>
/// Flies independent flights on all cores. A flight keeps everything it needs in its own scene, so
/// flights on separate threads give exactly what each gives alone; the results come back in the
/// order of the items, whatever order the flights finish in.
/// </summary>
public static class ParallelFlights
{
    /// <summary>
    /// <paramref name="fly"/> for every item, up to one per core at a time. When flights fail, the
    /// failure of the earliest item is rethrown as it was thrown (a bad content file stays a content error).
    /// </summary>
    public static TResult[] Run<TItem, TResult>(IReadOnlyList<TItem> items, Func<TItem, TResult> fly, int maxParallel = 0)
    {
        var results = new TResult[items.Count];
        var failures = new Exception?[items.Count];
        var options = new ParallelOptions { MaxDegreeOfParallelism = maxParallel > 0 ? maxParallel : Environment.ProcessorCount };
        Parallel.For(0, items.Count, options, i =>
        {
            try { results[i] = fly(items[i]); }
            catch (Exception e) { failures[i] = e; }
        });
        foreach (var e in failures)
            if (e != null) ExceptionDispatchInfo.Capture(e).Throw();
        return results;
    }
}
