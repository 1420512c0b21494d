using System.Numerics;
using System.Text.Json.Serialization;

namespace Aloft.World;

/// <summary>A goal point to fly to: reached inside a cylinder of <see cref="RadiusM"/> around it.</summary>
public sealed class LandscapeGoal
{
    public string Name { get; set; } = "";

    /// <summary>World position of the goal, metres.</summary>
    [JsonRequired, JsonConverter(typeof(Vector3JsonConverter))]
    public Vector3 Position { get; set; }

    /// <summary>Radius of the goal's cylinder, metres.</summary>
    public float RadiusM { get; set; } = World.GoalCylinder.DefaultRadiusM;

    [JsonIgnore] public World.GoalCylinder Cylinder => new(Name, Position, RadiusM);

    internal void Validate(string path, string at)
    {
        if (!LandscapeDefinition.Finite(Position)) LandscapeDefinition.Fail(path, at + ".position", "the position is not finite");
        LandscapeDefinition.Positive(path, at + ".radiusM", RadiusM);
    }
}
