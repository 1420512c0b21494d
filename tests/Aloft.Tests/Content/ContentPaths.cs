namespace Aloft.Tests.Content;

/// <summary>Where the shipped content lies for the tests.</summary>
internal static class ContentPaths
{
    /// <summary>
    /// The repository's content folder (the source of what ships), found above the test binaries; the
    /// copy beside them when the tests run outside the repository.
    /// </summary>
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Aloft.sln")) && Directory.Exists(Path.Combine(d.FullName, "content")))
                return Path.Combine(d.FullName, "content");
        return Path.Combine(AppContext.BaseDirectory, "content");
    }

    /// <summary>Every file under the content folder, relative with '/' separators, in ordinal order.</summary>
    public static IEnumerable<string> AllFiles() =>
        Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Order(StringComparer.Ordinal);
}
