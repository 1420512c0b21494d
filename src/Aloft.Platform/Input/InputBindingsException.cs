using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Aloft.Platform.Input;

/// <summary>A bad input-bindings file: the message names the file, the line and the field.</summary>
public sealed class InputBindingsException : Exception
{
    public InputBindingsException(string path, int line, string field, string problem, Exception? inner = null)
        : base($"{path}:{line}: {field}: {problem}", inner)
    {
        FilePath = path;
        Line = line;
        Field = field;
        Problem = problem;
    }

    public string FilePath { get; }

    /// <summary>1-based line of the offending value (0 when unknown).</summary>
    public int Line { get; }

    /// <summary>JSON path of the field, such as <c>$.axes[2].positive[0]</c>.</summary>
    public string Field { get; }

    public string Problem { get; }
}
