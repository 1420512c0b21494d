namespace Aloft.Cli;

/// <summary>One entry of a sailing inputs timeline: the helm's axes, −1 … 1, holding until the next entry.</summary>
public sealed class BoatInputKey
{
    public float t;

    /// <summary>−1 slack … 1 hauled.</summary>
    public float mainSheet = 1f;

    /// <summary>−1 full to port … 1 full to starboard.</summary>
    public float steer;

    public float comF;
    public float comS;
}
