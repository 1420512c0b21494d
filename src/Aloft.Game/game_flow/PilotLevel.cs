namespace Aloft.GameFlow;

/// <summary>One step of the pilot rating, reached after <see cref="flightTimeRequired"/> minutes of accumulated flight.</summary>
public struct PilotLevel
{
    public string levelName;
    public string levelDescription;

    /// <summary>Minutes of accumulated flight time that reach this level.</summary>
    public float flightTimeRequired;

    public PilotLevel(string levelName, string levelDescription, float flightTimeRequired)
    {
        this.levelName = levelName;
        this.levelDescription = levelDescription;
        this.flightTimeRequired = flightTimeRequired;
    }
}
