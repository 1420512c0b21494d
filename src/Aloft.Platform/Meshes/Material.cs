namespace Aloft.Platform.Meshes;

/// <summary>Surface appearance of a renderer: a colour (alpha below 1 blends) and an unlit flag.</summary>
public sealed class Material
{
    public Material(string name, Color color) { Name = name; Color = color; }

    public string Name { get; set; }
    public Color Color { get; set; }

    /// <summary>Drawn without lighting or fog (markers, lines, the propeller disc).</summary>
    public bool Unlit { get; set; }
}
