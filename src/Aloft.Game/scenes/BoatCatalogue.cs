namespace Aloft.Scenes;

/// <summary>What the menu and the display say of a boat.</summary>
public sealed class BoatCatalogue
{
    public string name = "";
    public string type = "SailBoat";

    /// <summary>Fastest plausible speed through the water, km/h: beyond it the sail is reported unhealthy.</summary>
    public float maxSpeedKmh = 60f;
}
