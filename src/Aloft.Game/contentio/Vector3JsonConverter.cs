using System.Text.Json;
using System.Text.Json.Serialization;

namespace Aloft.Content;

/// <summary>
/// A 3-vector in content files as <c>[x, y, z]</c> (an object <c>{"x", "y", "z"}</c> is read too).
/// Apply it per member with <c>[JsonConverter(typeof(Vector3JsonConverter))]</c>.
/// </summary>
public sealed class Vector3JsonConverter : JsonConverter<System.Numerics.Vector3>
{
    public override System.Numerics.Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.StartArray)
        {
            Span<float> v = stackalloc float[3];
            int n = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType != JsonTokenType.Number || n >= 3 || !reader.TryGetSingle(out v[n]))
                    throw new JsonException("expected a vector [x, y, z] of three numbers");
                n++;
            }
            if (n != 3) throw new JsonException($"expected a vector [x, y, z] of three numbers, found {n}");
            return new System.Numerics.Vector3(v[0], v[1], v[2]);
        }
        if (reader.TokenType == JsonTokenType.StartObject)
        {
            float x = 0, y = 0, z = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                var name = reader.GetString();
                if (!reader.Read() || reader.TokenType != JsonTokenType.Number || !reader.TryGetSingle(out float value))
                    throw new JsonException($"expected a number for '{name}'");
                switch (name)
                {
                    case "x": x = value; break;
                    case "y": y = value; break;
                    case "z": z = value; break;
                    default: throw new JsonException($"unknown vector component '{name}'");
                }
            }
            return new System.Numerics.Vector3(x, y, z);
        }
        throw new JsonException("expected a vector [x, y, z]");
    }

    public override void Write(Utf8JsonWriter writer, System.Numerics.Vector3 value, JsonSerializerOptions options)
    {
        // One line per vector keeps indented files readable; the raw text is validated as JSON, so a
        // non-finite component fails here instead of writing a file that cannot be read back.
        var c = System.Globalization.CultureInfo.InvariantCulture;
        writer.WriteRawValue($"[{value.X.ToString(c)}, {value.Y.ToString(c)}, {value.Z.ToString(c)}]");
    }
}
