namespace Aloft.Platform.Meshes;

/// <summary>Holds the mesh of a scene object, shared with its renderer, colliders and force elements.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh { get; set; }
}
