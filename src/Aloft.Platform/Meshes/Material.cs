namespace Aloft.Platform.Meshes;

/// <summary>Surface appearance of a renderer: a colour (alpha below 1 blends) and an unlit flag.</summary>
public sealed class Material
{
    public Material(string name, Color color) { Name = name; Color = color; }

    public string Name { get; set; }
    public Color Color { get; set; }

    /// <summary>Drawn without lighting or fog (markers, lines, the propeller disc).</summary>
    public bool Unlit { get; set; }

    /// <summary>
    /// How much sunlight comes through from the far side (0 none … 1 all): thin fabric such as a canopy
    /// glows where the sun shines on its other face.
    /// </summary>
    public float Translucency { get; set; }
}
