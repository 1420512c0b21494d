namespace Aloft.Platform.Meshes;

/// <summary>Draws the object's <see cref="MeshFilter"/> mesh with a material. Shadow flags are kept for the game but not drawn.</summary>
public sealed class MeshRenderer : Component
{
    public Material? Material { get; set; }
    public bool ReceiveShadows { get; set; } = true;
    public bool CastShadows { get; set; } = true;
}
