using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Aloft.Gliders;

/// <summary>
/// Writes a template's tuning values (numbers, switches, vectors as [x, y, z], force factors as
/// {"facX", "facY", "facZ"}, axis switches as {"x", "y", "z"}) into the public fields of a component of
/// the same name. The template loader checks names and types first, so applying cannot fail.
/// </summary>
public static class TuningValues
{
    public static bool IsTunable(Type t) =>
        t == typeof(float) || t == typeof(int) || t == typeof(bool) || t == typeof(Vector3) || t.IsEnum
        || t == typeof(Aero.ForceFac) || t == typeof(Aero.AxisSwitches);

    public static string Describe(Type t) =>
        t == typeof(Vector3) ? "vector [x, y, z]" : t == typeof(bool) ? "true or false" : t.IsEnum ? $"{t.Name} name" : t == typeof(float) || t == typeof(int) ? "number" : "object";

    public static bool TryConvert(JsonElement v, Type t, out object? result)
    {
        result = null;
        try
        {
            if (t == typeof(float) && v.ValueKind == JsonValueKind.Number) { float f = v.GetSingle(); if (!float.IsFinite(f)) return false; result = f; }
            else if (t == typeof(int) && v.ValueKind == JsonValueKind.Number) result = v.GetInt32();
            else if (t == typeof(bool) && v.ValueKind is JsonValueKind.True or JsonValueKind.False) result = v.GetBoolean();
            else if (t.IsEnum && v.ValueKind == JsonValueKind.String && Enum.TryParse(t, v.GetString(), false, out var e)) result = e;
            else if (t == typeof(Vector3) && v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 3)
                result = new Vector3(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle());
            else if (t == typeof(Aero.ForceFac) && v.ValueKind == JsonValueKind.Object)
            {
                var f = new Aero.ForceFac();
                foreach (var p in v.EnumerateObject())
                {
                    if (p.Name == "facX") f.facX = p.Value.GetSingle();
                    else if (p.Name == "facY") f.facY = p.Value.GetSingle();
                    else if (p.Name == "facZ") f.facZ = p.Value.GetSingle();
                    else return false;
                }
                result = f;
            }
            else if (t == typeof(Aero.AxisSwitches) && v.ValueKind == JsonValueKind.Object)
            {
                var a = new Aero.AxisSwitches();
                foreach (var p in v.EnumerateObject())
                {
                    if (p.Name == "x") a.x = p.Value.GetBoolean();
                    else if (p.Name == "y") a.y = p.Value.GetBoolean();
                    else if (p.Name == "z") a.z = p.Value.GetBoolean();
                    else return false;
                }
                result = a;
            }
            return result != null;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            return false;
        }
    }

    public static void Apply(object target, Dictionary<string, JsonElement> values)
    {
        var type = target.GetType();
        foreach (var (key, value) in values)
        {
            var f = type.GetField(key, BindingFlags.Public | BindingFlags.Instance);
            if (f != null && TryConvert(value, f.FieldType, out var v)) f.SetValue(target, v);
        }
    }
}
