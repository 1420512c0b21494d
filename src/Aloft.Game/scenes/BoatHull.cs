namespace Aloft.Scenes;

/// <summary>The hull: a box (its mesh, collider and buoyancy box) with the mass of hull and crew.</summary>
public sealed class BoatHull
{
    public float[] sizeM = { 1.6f, 0.5f, 4.4f };
    public float massKg = 190f;
    public float angularDrag = 1f;

    /// <summary>Linear damping of the hull's heave while afloat, N·s/m.</summary>
    public float heaveDampingNsPerM;

    /// <summary>Buoyancy columns across and along the hull (1 × 1: one at the origin).</summary>
    public int[] buoyancyColumns = { 1, 1 };
    public float[] color = { 0.95f, 0.95f, 0.92f };
}
