using System.Diagnostics;
using System.Reflection;

namespace Aloft.Tests;

/// <summary>
/// Tests that run the program as a child process. They run on their own, after the rest: each child
/// keeps several cores busy, which would skew the timing-sensitive tests running beside it.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ChildProcessCollection
{
    public const string Name = "Child processes";
}

/// <summary>
/// Runs the real program (src/Aloft, built beside the tests) as a child process. The headless tests
/// only start it: they do not reference it, so the test process itself loads no window code.
/// </summary>
internal static class ChildProgram
{
    /// <summary>The program's assembly, as the test project's build recorded it.</summary>
    internal static string Dll
    {
        get
        {
            var path = typeof(ChildProgram).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .FirstOrDefault(a => a.Key == "AloftProgram")?.Value
                ?? throw new InvalidOperationException("the test project records no AloftProgram path");
            path = Path.GetFullPath(path);
            if (!File.Exists(path)) throw new FileNotFoundException("the program is not built", path);
            return path;
        }
    }

    internal static (int ExitCode, string Stdout, string Stderr) Run(params string[] args) => Run(null, args);

    internal static (int ExitCode, string Stdout, string Stderr) Run(IDictionary<string, string>? env, params string[] args)
    {
        var dll = Dll;
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(dll)!,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        if (env != null)
            foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // A guard against a hung child, not a time limit: beside the parallel flights of the suite on a
        // loaded machine a window run can take well over a minute.
        if (!p.WaitForExit(180_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not finish within three minutes");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    internal static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) ChildProgram.CopyDirectory(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
