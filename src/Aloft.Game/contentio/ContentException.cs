namespace Aloft.Content;

/// <summary>
/// A content file that cannot be used: the message names the file and the field (or line) and what is
/// wrong. The program exits 1 with it.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string path, string field, string problem, Exception? inner = null)
        : base($"{path}: {field}: {problem}", inner)
    {
        Path = path;
        Field = field;
        Problem = problem;
    }

    public string Path { get; }
    public string Field { get; }
    public string Problem { get; }
}
