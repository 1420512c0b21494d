using System.Text.Json;
using Aloft.Gliders;

namespace Aloft.Scenes;

/// <summary>A box part with a whole-body fluid controller, riding on one of the boat's bodies.</summary>
public sealed class BoatPart
{
    public string name = "";

    /// <summary>"hull", "tiller" or "boom".</summary>
    public string body = "hull";

    public float[] sizeM = { 1f, 1f, 1f };

    /// <summary>Centre of the box relative to its body's pivot (the hull's origin), m.</summary>
    public float[] positionM = { 0f, 0f, 0f };

    /// <summary>Drawn (a hull bottom under the hull need not be).</summary>
    public bool visible = true;

    public float[]? color;

    public List<CurveKey> acLift = new();
    public List<CurveKey> acDrag = new();

    /// <summary>Tuning values of the part's <see cref="FluidController"/>, by field name.</summary>
    public Dictionary<string, JsonElement> controller = new();
}
