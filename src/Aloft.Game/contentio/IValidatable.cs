using System.Text.Json;
using System.Text.Json.Serialization;

namespace Aloft.Content;

/// <summary>
/// A content record that checks itself after parsing; <see cref="Validate"/> throws a
/// <see cref="ContentException"/> naming the file and the field.
/// </summary>
public interface IValidatable
{
    void Validate(string path);
}
