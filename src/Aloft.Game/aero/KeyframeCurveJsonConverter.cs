using System.Text.Json;
using System.Text.Json.Serialization;

namespace Aloft.Aero;

/// <summary>Reads and writes a <see cref="KeyframeCurve"/> as a JSON array of keys.</summary>
public sealed class KeyframeCurveJsonConverter : JsonConverter<KeyframeCurve>
{
    public override KeyframeCurve Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
            throw new JsonException("A curve is an array of keys {\"time\", \"value\", \"inTangent\", \"outTangent\"}.");
        var keys = new List<Keyframe>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartObject)
                throw new JsonException($"Curve key {keys.Count} is not an object.");
            var k = new Keyframe();
            bool hasTime = false, hasValue = false;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                string name = reader.GetString() ?? "";
                reader.Read();
                float v = reader.TokenType == JsonTokenType.Number
                    ? reader.GetSingle()
                    : throw new JsonException($"Curve key {keys.Count}: \"{name}\" must be a number.");
                switch (name)
                {
                    case "time": k.time = v; hasTime = true; break;
                    case "value": k.value = v; hasValue = true; break;
                    case "inTangent": k.inTangent = v; break;
                    case "outTangent": k.outTangent = v; break;
                    default: throw new JsonException($"Curve key {keys.Count}: unknown field \"{name}\".");
                }
            }
            if (!hasTime || !hasValue)
                throw new JsonException($"Curve key {keys.Count} needs \"time\" and \"value\".");
            keys.Add(k);
        }
        try
        {
            return new KeyframeCurve(keys);
        }
        catch (ArgumentException e)
        {
            throw new JsonException(e.Message, e);
        }
    }

    public override void Write(Utf8JsonWriter writer, KeyframeCurve value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var k in value.Keys)
        {
            writer.WriteStartObject();
            writer.WriteNumber("time", k.time);
            writer.WriteNumber("value", k.value);
            writer.WriteNumber("inTangent", k.inTangent);
            writer.WriteNumber("outTangent", k.outTangent);
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
    }
}
