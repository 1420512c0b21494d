using System.Numerics;
using System.Text.Json.Serialization;

namespace Aloft.World;

/// <summary>A wind arrow of the single-point wind source, standing over the ground to show the local wind.</summary>
public sealed class LandscapeWindArrow
{
    /// <summary>Where the arrow stands, world metres (y its height, usually a few metres over the ground).</summary>
    [JsonRequired, JsonConverter(typeof(Vector3JsonConverter))]
    public Vector3 Position { get; set; }

    internal void Validate(string path, string at)
    {
        if (!LandscapeDefinition.Finite(Position)) LandscapeDefinition.Fail(path, at + ".position", "the position is not finite");
    }
}
