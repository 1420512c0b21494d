using System.Numerics;
using Aloft.Platform.Meshes;

namespace Aloft.Gliders;

/// <summary>One cell body of a generated canopy: its mesh and its placement below the wing object.</summary>
public sealed record CellLayout(Mesh Mesh, Vector3 LocalPosition, Quaternion LocalRotation, float Width, float Chord);
