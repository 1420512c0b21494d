using System.Numerics;
using System.Text.Json.Serialization;

namespace Aloft.World;

/// <summary>A launch site: where the aircraft starts, the bearing it faces, and the site's default wind.</summary>
public sealed class LandscapeLaunchSite
{
    /// <summary>The name shown in the launch-site list.</summary>
    [JsonRequired] public string SiteName { get; set; } = "";

    /// <summary>Where the aircraft is placed, world metres.</summary>
    [JsonRequired, JsonConverter(typeof(Vector3JsonConverter))]
    public Vector3 Position { get; set; }

    /// <summary>
    /// Bearing in degrees (0 toward +z, growing toward +x): the heading the aircraft faces at launch and
    /// the direction the site's default wind comes from.
    /// </summary>
    [JsonRequired] public float WindDir { get; set; }

    /// <summary>Largest site wind gain: ten times an aircraft's default wind is already a storm.</summary>
    public const float MaxWindGain = 10f;

    /// <summary>Multiplier of the aircraft's own default wind speed at this site.</summary>
    public float WindGain { get; set; } = 1f;

    /// <summary>
    /// How the flight starts here: "foot", the pilot standing on the ground under <see cref="Position"/>
    /// and running off the slope; or "tow", released from a winch tow already flying at <see cref="Position"/>.
    /// </summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Launch { get; set; }

    public const string FootLaunch = "foot", TowLaunch = "tow";

    [JsonIgnore] public bool Towed => Launch == TowLaunch;

    internal void Validate(string path, string at)
    {
        if (string.IsNullOrWhiteSpace(SiteName)) LandscapeDefinition.Fail(path, at + ".siteName", "the site name is empty");
        if (!LandscapeDefinition.Finite(Position)) LandscapeDefinition.Fail(path, at + ".position", "the position is not finite");
        if (!float.IsFinite(WindDir)) LandscapeDefinition.Fail(path, at + ".windDir", "the bearing is not a finite number of degrees");
        if (!float.IsFinite(WindGain) || WindGain < 0f || WindGain > MaxWindGain)
            LandscapeDefinition.Fail(path, at + ".windGain", $"must be a finite number ≥ 0 and at most {MaxWindGain}, not {WindGain}");
        if (Launch is not (null or FootLaunch or TowLaunch)) LandscapeDefinition.Fail(path, at + ".launch", $"'{Launch}' is not \"{FootLaunch}\" or \"{TowLaunch}\"");
    }
}
