using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Aloft.Aero;
using Aloft.Platform.Meshes;

namespace Aloft.Gliders;

/// <summary>
/// An aircraft template file (content/aircraft/NAME.json): the catalogue entry, the parameters from
/// which the canopy, the pilot and the harness are generated, and the tuning values of the components
/// (by their field names). Checked at load: a bad value is reported by file and field.
/// </summary>
public sealed class AircraftTemplate : IValidatable
{
    public CatalogueEntry catalogue = new();
    public CanopyParams canopy = new();
    public PilotParams pilot = new();

    /// <summary>Lift multiplier over the half span (0 centre … 1 tip), keys of time and value.</summary>
    public List<CurveKey> liftCoeffFromCenterGain = new() { new(0f, 1f), new(1f, 0.6f) };

    /// <summary>Tuning values of the wing builder, by field name (see <see cref="Paraglider"/>).</summary>
    public Dictionary<string, JsonElement> paraglider = new();

    /// <summary>Tuning values of every cell's force element, by field name.</summary>
    public Dictionary<string, JsonElement> cellEffector = new();

    /// <summary>Tuning values of the pilot body's force element (harness and lines drag), by field name.</summary>
    public Dictionary<string, JsonElement> pilotEffector = new();

    /// <summary>Tuning values of the pilot controls, by field name.</summary>
    public Dictionary<string, JsonElement> pilotInput = new();

    /// <summary>Tuning values of the canopy's pressure model (collapses), by field name (see <see cref="CanopyPressure"/>).</summary>
    public Dictionary<string, JsonElement> canopyPressure = new();

    [JsonIgnore] public string Name { get; set; } = "";
    [JsonIgnore] public string SourcePath { get; set; } = "";

    /// <summary>Loads and checks content/aircraft/<paramref name="name"/>.json.</summary>
    public static AircraftTemplate Load(string name) => Load(name, null);

    /// <summary>Loads and checks aircraft/<paramref name="name"/>.json of the content folder (the program's, or <paramref name="contentRoot"/>).</summary>
    public static AircraftTemplate Load(string name, string? contentRoot)
    {
        if (name.Length == 0 || name.IndexOfAny(['/', '\\']) >= 0 || name.Contains(".."))
            throw new ContentException(ContentLoader.Resolve("aircraft", contentRoot), "(name)", $"'{name}' is not an aircraft name");
        var path = ContentLoader.Resolve($"aircraft/{name}.json", contentRoot);
        var t = ContentLoader.LoadJson<AircraftTemplate>(path, GliderJson.Default);
        t.Name = name;
        return t;
    }

    /// <summary>The names of every shipped template, sorted.</summary>
    public static List<string> Available()
    {
        var dir = ContentLoader.Resolve("aircraft");
        if (!Directory.Exists(dir)) return new();
        var list = Directory.GetFiles(dir, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)).ToList();
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    public void Validate(string path)
    {
        SourcePath = path;
        if (Name.Length == 0) Name = Path.GetFileNameWithoutExtension(path);
        var c = canopy;
        Positive(path, "$.canopy.flatAreaM2", c.flatAreaM2);
        Positive(path, "$.canopy.flatAspectRatio", c.flatAspectRatio);
        Positive(path, "$.canopy.lineLengthM", c.lineLengthM);
        if (c.cellBodies < 3)
            throw Fault(path, "$.canopy.cellBodies", $"a wing needs at least 3 cells, not {c.cellBodies}");
        if (c.cellBodies % 2 == 0)
            throw Fault(path, "$.canopy.cellBodies", $"the cell count must be odd so that one cell sits on the centre plane, not {c.cellBodies}");
        if (!(c.tipChordRatio > 0f && c.tipChordRatio <= 1f)) throw Fault(path, "$.canopy.tipChordRatio", $"{c.tipChordRatio} is outside (0, 1]");
        if (!(c.thickness >= 0f && c.thickness < 0.5f)) throw Fault(path, "$.canopy.thickness", $"{c.thickness} is outside [0, 0.5)");
        if (!(c.arcRatio > 0f && c.arcRatio <= 1f)) throw Fault(path, "$.canopy.arcRatio", $"{c.arcRatio} is outside (0, 1]");
        if (c.pattern is not ("plain" or "tips" or "stripes" or "chevron"))
            throw Fault(path, "$.canopy.pattern", $"'{c.pattern}' is not one of plain, tips, stripes, chevron");
        if (c.cellBodies > MaxCellBodies)
            throw Fault(path, "$.canopy.cellBodies", $"{c.cellBodies} cell bodies is more than the {MaxCellBodies} a wing is built from");
        Within(path, "$.canopy.flatAreaM2", c.flatAreaM2, 1f, 200f);
        Within(path, "$.canopy.flatAspectRatio", c.flatAspectRatio, 1f, 30f);
        Within(path, "$.canopy.lineLengthM", c.lineLengthM, 0.5f, 50f);
        Within(path, "$.canopy.camber", c.camber, -0.2f, 0.3f);
        if (c.sectionPoints is < 3 or > MaxSectionPoints)
            throw Fault(path, "$.canopy.sectionPoints", $"{c.sectionPoints} is outside 3 … {MaxSectionPoints} points per airfoil surface");
        Color(path, "$.canopy.color", c.color);
        Within(path, "$.pilot.massKg", pilot.massKg, 1f, 1000f);
        if (pilot.sizeM.Length != 3) throw Fault(path, "$.pilot.sizeM", $"the harness box needs three sizes (x, y, z), not {pilot.sizeM.Length}");
        for (int i = 0; i < 3; i++) Within(path, $"$.pilot.sizeM[{i}]", pilot.sizeM[i], 0.01f, 5f);
        Color(path, "$.pilot.color", pilot.color);
        Within(path, "$.catalogue.flatAreaM2", catalogue.flatAreaM2, 0f, 200f);
        Within(path, "$.catalogue.aspectRatio", catalogue.aspectRatio, 0f, 30f);
        Within(path, "$.catalogue.trimKmh", catalogue.trimKmh, 0f, 200f);
        Within(path, "$.catalogue.topSpeedKmh", catalogue.topSpeedKmh, 0f, 300f);
        Within(path, "$.catalogue.minSinkMs", catalogue.minSinkMs, 0f, 20f);
        Within(path, "$.catalogue.bestGlide", catalogue.bestGlide, 0f, 100f);
        Within(path, "$.catalogue.maxSpeedKmh", catalogue.maxSpeedKmh, 10f, 1000f);
        for (int i = 0; i < catalogue.pilotMassKg.Length; i++) Within(path, $"$.catalogue.pilotMassKg[{i}]", catalogue.pilotMassKg[i], 0f, 1000f);
        if (catalogue.cells < 0) throw Fault(path, "$.catalogue.cells", $"{catalogue.cells} is negative");
        if (liftCoeffFromCenterGain.Count == 0) throw Fault(path, "$.liftCoeffFromCenterGain", "the curve needs at least one key");
        for (int i = 0; i < liftCoeffFromCenterGain.Count; i++)
        {
            var k = liftCoeffFromCenterGain[i] ?? throw Fault(path, $"$.liftCoeffFromCenterGain[{i}]", "the key is null");
            Within(path, $"$.liftCoeffFromCenterGain[{i}].time", k.time, -10f, 10f);
            Within(path, $"$.liftCoeffFromCenterGain[{i}].value", k.value, -10f, 10f);
        }

        CheckFields(path, "$.paraglider", typeof(Paraglider), paraglider);
        CheckFields(path, "$.cellEffector", typeof(FluidEffector), cellEffector);
        CheckFields(path, "$.pilotEffector", typeof(FluidEffector), pilotEffector);
        CheckFields(path, "$.pilotInput", typeof(Input.PilotInput), pilotInput);
        CheckFields(path, "$.canopyPressure", typeof(CanopyPressure), canopyPressure);

        // Degenerate cells: what the wing builder cannot turn into masses, areas and rear lines.
        float lineLength = FloatField(paraglider, "maxLineLength", c.lineLengthM);
        var cells = CanopyLayout.Cells(this);
        for (int i = 0; i < cells.Count; i++)
        {
            var mesh = cells[i].Mesh;
            string where = $"$.canopy (cell {i} of {cells.Count})";
            if (!(MeshMeasureVolume(mesh) > 1e-6f)) throw Fault(path, where, "the cell encloses no volume");
            if (!(Paraglider.CalculateFacingArea(mesh, Vector3.UnitY) > 1e-6f)) throw Fault(path, where, "the cell has no upward-facing area");
            float chord = mesh.Bounds.Size.Z;
            if (chord > 2f * lineLength)
                throw Fault(path, where, $"the chord {chord:0.00} m is longer than twice the front line ({lineLength:0.00} m)");
        }
    }

    /// <summary>Most cell bodies a template may ask for (each is a rigid body with its joints and lines).</summary>
    public const int MaxCellBodies = 101;

    /// <summary>Most points per airfoil surface of a generated cell.</summary>
    public const int MaxSectionPoints = 64;

    private void Within(string path, string field, float v, float lo, float hi)
    {
        if (!float.IsFinite(v) || v < lo || v > hi) throw Fault(path, field, $"{v} is outside {lo} … {hi}");
    }

    private void Color(string path, string field, float[] rgb)
    {
        if (rgb.Length is not (3 or 4)) throw Fault(path, field, $"a colour needs three or four parts (r, g, b[, a]), not {rgb.Length}");
        for (int i = 0; i < rgb.Length; i++) Within(path, $"{field}[{i}]", rgb[i], 0f, 1f);
    }

    private static float MeshMeasureVolume(Mesh m) => Paraglider.VolumeOfMesh(m);

    private ContentException Fault(string path, string field, string problem) =>
        new(path, field, $"aircraft '{Name}': {problem}");

    private void Positive(string path, string field, float v)
    {
        if (!(v > 0f) || !float.IsFinite(v)) throw Fault(path, field, $"{v} must be a positive number");
    }

    /// <summary>Every named tuning value must be a public number or switch of that component.</summary>
    private void CheckFields(string path, string section, Type type, Dictionary<string, JsonElement> values)
    {
        foreach (var (key, value) in values)
        {
            var f = type.GetField(key);
            if (f == null || !TuningValues.IsTunable(f.FieldType))
                throw Fault(path, $"{section}.{key}", $"{type.Name} has no tuning value '{key}'");
            if (!TuningValues.TryConvert(value, f.FieldType, out _))
                throw Fault(path, $"{section}.{key}", $"'{value}' is not a valid {TuningValues.Describe(f.FieldType)}");
        }
    }

    internal static float FloatField(Dictionary<string, JsonElement> values, string key, float fallback) =>
        values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    public KeyframeCurve LiftGainCurve() =>
        new(liftCoeffFromCenterGain.Select(k => new Keyframe(k.time, k.value, k.inTangent, k.outTangent)));
}
