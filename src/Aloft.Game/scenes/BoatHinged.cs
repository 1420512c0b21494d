namespace Aloft.Scenes;

/// <summary>A body hinged to the hull at <see cref="pivotM"/> (hull-local) about <see cref="axis"/>, with a torsion spring.</summary>
public sealed class BoatHinged
{
    public float[] pivotM = { 0f, 0f, 0f };
    public float[] axis = { 0f, 1f, 0f };
    public float massKg = 5f;

    /// <summary>Torsion spring, N·m/rad (the helm sets the boom's from the sheet).</summary>
    public float spring;

    /// <summary>Torsion damper, N·m·s/rad.</summary>
    public float damper;
}
