namespace Aloft.Cli;

/// <summary>
/// Checks where a verb will write before it starts its work, so that a long flight or polar is not
/// flown only to fail at the end: the folder must exist (or be creatable, for output folders) and take
/// a new file. A refusal is an <see cref="OutputPathException"/>: one line, exit 2.
/// </summary>
public static class OutputPath
{
    /// <summary>The full path of the output file <paramref name="path"/> given to <paramref name="option"/>, after checking that it can be written.</summary>
    public static string CheckFile(string path, string option)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new OutputPathException($"--{option}: '{path}' is not a usable path ({e.Message})");
        }
        if (Directory.Exists(full)) throw new OutputPathException($"--{option}: '{path}' is a folder, not a file");
        var folder = Path.GetDirectoryName(full);
        if (folder == null || !Directory.Exists(folder))
            throw new OutputPathException($"--{option}: the folder '{folder}' does not exist");
        Probe(folder, option);
        if (File.Exists(full))
        {
            try { using var _ = new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new OutputPathException($"--{option}: cannot overwrite '{full}': {e.Message}");
            }
        }
        return full;
    }

    /// <summary>The full path of the output folder <paramref name="path"/>, created if missing, after checking that it takes new files.</summary>
    public static string CheckFolder(string path, string option)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            if (File.Exists(full)) throw new OutputPathException($"--{option}: '{path}' is a file, not a folder");
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new OutputPathException($"--{option}: cannot make the folder '{path}': {e.Message}");
        }
        Probe(full, option);
        return full;
    }

    private static void Probe(string folder, string option)
    {
        var probe = Path.Combine(folder, $".aloft-write-check-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using var _ = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new OutputPathException($"--{option}: cannot write in '{folder}': {e.Message}");
        }
    }
}
