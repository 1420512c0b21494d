using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Aloft.Gliders;

/// <summary>The pilot body with harness: a box for mass, collider and the drag element, and two arms.</summary>
public sealed class PilotParams
{
    /// <summary>Mass of pilot and harness, kg (the wing's mass comes on top).</summary>
    public float massKg = 80f;
    /// <summary>Harness box size (x, y, z), metres.</summary>
    public float[] sizeM = { 0.5f, 0.9f, 0.7f };
    public float[] color = { 0.2f, 0.2f, 0.25f };
}
