using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Aloft.World;
using Aloft.Aero;
using Aloft.Gliders;
using Aloft.Craft;

namespace Aloft.Scenes;

/// <summary>
/// A boat template (content/craft/NAME.json): the hull box and its mass, the tiller and boom hinged to
/// it, the parts carrying whole-body fluid controllers (hull bottom, keel, rudder, sail) with their
/// curves and tuning values, and the helm's tuning values. Checked at load: a bad value is reported by
/// file and field, and nothing is built from a bad file.
/// </summary>
public sealed class BoatTemplate : IValidatable
{
    public BoatCatalogue catalogue = new();
    public BoatHull hull = new();
    public BoatHinged tiller = new();
    public BoatHinged boom = new();

    /// <summary>Mast height above the deck, m (drawn only).</summary>
    public float mastHeightM = 5f;

    public List<BoatPart> parts = new();

    /// <summary>Tuning values of the helm (<see cref="SailBoatControl"/>), by field name.</summary>
    public Dictionary<string, JsonElement> control = new();

    [JsonIgnore] public string Name { get; set; } = "";

    /// <summary>The bodies a part may ride on.</summary>
    public static readonly string[] Bodies = { "hull", "tiller", "boom" };

    /// <summary>Whether content/craft/<paramref name="name"/>.json exists (of the program's content, or <paramref name="contentRoot"/>).</summary>
    public static bool Exists(string name, string? contentRoot = null) =>
        IsName(name) && File.Exists(ContentLoader.Resolve($"craft/{name}.json", contentRoot));

    /// <summary>The names of every shipped boat, sorted.</summary>
    public static List<string> Available()
    {
        var dir = ContentLoader.Resolve("craft");
        if (!Directory.Exists(dir)) return new();
        var list = Directory.GetFiles(dir, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)!).ToList();
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    private static bool IsName(string name) => name.Length > 0 && name.IndexOfAny(['/', '\\']) < 0 && !name.Contains("..");

    public static BoatTemplate Load(string name, string? contentRoot = null)
    {
        if (!IsName(name)) throw new ContentException(ContentLoader.Resolve("craft", contentRoot), "(name)", $"'{name}' is not a boat name");
        var t = ContentLoader.LoadJson<BoatTemplate>(ContentLoader.Resolve($"craft/{name}.json", contentRoot));
        t.Name = name;
        return t;
    }

    public void Validate(string path)
    {
        if (Name.Length == 0) Name = Path.GetFileNameWithoutExtension(path);
        Size(path, "$.hull.sizeM", hull.sizeM, 0.05f, 50f);
        Within(path, "$.hull.massKg", hull.massKg, 1f, 5000f);
        Within(path, "$.hull.angularDrag", hull.angularDrag, 0f, 100f);
        Within(path, "$.hull.heaveDampingNsPerM", hull.heaveDampingNsPerM, 0f, 1e6f);
        if (hull.buoyancyColumns is not { Length: 2 } || hull.buoyancyColumns.Any(n => n < 1 || n > 16))
            throw new ContentException(path, "$.hull.buoyancyColumns", "two column counts [across, along], each 1 … 16");
        Hinged(path, "$.tiller", tiller);
        Hinged(path, "$.boom", boom);
        Within(path, "$.mastHeightM", mastHeightM, 0f, 50f);
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i] ?? throw new ContentException(path, $"$.parts[{i}]", "the part is null");
            string at = $"$.parts[{i}]";
            if (!Bodies.Contains(p.body)) throw new ContentException(path, at + ".body", $"'{p.body}' is not one of {string.Join(", ", Bodies)}");
            Size(path, at + ".sizeM", p.sizeM, 0.001f, 50f);
            Vec(path, at + ".positionM", p.positionM, 50f);
            Curve(path, at + ".acLift", p.acLift);
            Curve(path, at + ".acDrag", p.acDrag);
            Fields(path, at + ".controller", typeof(FluidController), p.controller);
        }
        if (!parts.Any(p => p?.body == "boom")) throw new ContentException(path, "$.parts", "a sailboat needs a part on the boom (the sail)");
        Fields(path, "$.control", typeof(SailBoatControl), control);
    }

    private static void Hinged(string path, string at, BoatHinged h)
    {
        Vec(path, at + ".pivotM", h.pivotM, 50f);
        Within(path, at + ".massKg", h.massKg, 0.1f, 1000f);
        Within(path, at + ".spring", h.spring, 0f, 1e6f);
        Within(path, at + ".damper", h.damper, 0f, 1e6f);
        Vec(path, at + ".axis", h.axis, 1f);
        if (new Vector3(h.axis[0], h.axis[1], h.axis[2]).LengthSquared() < 1e-6f) throw new ContentException(path, at + ".axis", "the hinge axis has no direction");
    }

    private static void Curve(string path, string at, List<CurveKey> keys)
    {
        if (keys == null || keys.Count < 2) throw new ContentException(path, at, "a curve needs at least two keys");
        for (int i = 0; i < keys.Count; i++)
        {
            var k = keys[i] ?? throw new ContentException(path, $"{at}[{i}]", "the key is null");
            Within(path, $"{at}[{i}].time", k.time, 0f, 1f);
            Within(path, $"{at}[{i}].value", k.value, -10f, 10f);
        }
    }

    private static void Fields(string path, string section, Type type, Dictionary<string, JsonElement> values)
    {
        foreach (var (key, value) in values)
        {
            var f = type.GetField(key);
            if (f == null || !TuningValues.IsTunable(f.FieldType))
                throw new ContentException(path, $"{section}.{key}", $"{type.Name} has no tuning value '{key}'");
            if (!TuningValues.TryConvert(value, f.FieldType, out _))
                throw new ContentException(path, $"{section}.{key}", $"'{value}' is not a valid {TuningValues.Describe(f.FieldType)}");
        }
    }

    private static void Size(string path, string at, float[] v, float lo, float hi)
    {
        if (v is not { Length: 3 }) throw new ContentException(path, at, "a size needs three numbers [x, y, z]");
        for (int i = 0; i < 3; i++) Within(path, $"{at}[{i}]", v[i], lo, hi);
    }

    private static void Vec(string path, string at, float[] v, float limit)
    {
        if (v is not { Length: 3 }) throw new ContentException(path, at, "a vector needs three numbers [x, y, z]");
        for (int i = 0; i < 3; i++) Within(path, $"{at}[{i}]", v[i], -limit, limit);
    }

    private static void Within(string path, string at, float v, float lo, float hi)
    {
        if (!(v >= lo && v <= hi)) throw new ContentException(path, at, $"{v} is outside [{lo}, {hi}]");
    }

    internal static Vector3 V(float[] v) => new(v[0], v[1], v[2]);

    internal static KeyframeCurve CurveOf(List<CurveKey> keys) => new(keys.Select(k => new Keyframe(k.time, k.value, k.inTangent, k.outTangent)));
}
