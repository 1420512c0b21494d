namespace Aloft.Aero;

/// <summary>Where a <see cref="FluidController"/> takes its wind from.</summary>
public enum WindType
{
    /// <summary>The single-point wind source's wind at the controller's own position.</summary>
    AtPoint = 0,

    /// <summary>The wind source's one reference-point wind, shared by the whole craft.</summary>
    GlobalPoint = 1,

    /// <summary>Still air.</summary>
    None = 2,
}
