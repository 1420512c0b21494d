using System.Numerics;
using System.Text.Json.Serialization;

namespace Aloft.World;

/// <summary>A landing field: its spot target and the radius within which a touchdown scores.</summary>
public sealed class LandscapeLandingField
{
    public string Name { get; set; } = "";

    /// <summary>The spot target on the ground, world metres.</summary>
    [JsonRequired, JsonConverter(typeof(Vector3JsonConverter))]
    public Vector3 Position { get; set; }

    public float RadiusM { get; set; } = World.LandingField.DefaultRadiusM;

    [JsonIgnore] public World.LandingField Field => new(Name, Position, RadiusM);

    internal void Validate(string path, string at)
    {
        if (!LandscapeDefinition.Finite(Position)) LandscapeDefinition.Fail(path, at + ".position", "the position is not finite");
        LandscapeDefinition.Positive(path, at + ".radiusM", RadiusM);
    }
}
