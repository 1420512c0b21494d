namespace Aloft.Platform.UI;

/// <summary>Where a fill starts: left/top for straight fills; for radial fills the angle it sweeps from.</summary>
public enum FillOrigin { Bottom, Right, Top, Left }
