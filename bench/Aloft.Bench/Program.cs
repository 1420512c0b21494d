using BenchmarkDotNet.Running;

namespace Aloft.Bench;

public static class Program
{
    /// <summary>Runs the BenchmarkDotNet suites named on the command line (or asks which).</summary>
    public static int Main(string[] args)
    {
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
