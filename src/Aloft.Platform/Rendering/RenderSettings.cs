namespace Aloft.Platform.Rendering;

/// <summary>
/// Scene-wide looks: ambient light, distance fog and the sky. Put one on any object of the scene; a scene
/// without one draws with the defaults below.
/// </summary>
public sealed class RenderSettings : Component
{
    /// <summary>Light that reaches every surface regardless of the sun.</summary>
    public Color AmbientColor { get; set; } = new(0.3f, 0.34f, 0.42f);

    public bool Fog { get; set; } = true;

    /// <summary>Fog colour; null uses the main camera's background (horizon) colour so far ground melts into the sky.</summary>
    public Color? FogColor { get; set; }

    /// <summary>Distance in metres where fog begins.</summary>
    public float FogStartDistance { get; set; } = 400f;

    /// <summary>Distance in metres where fog is complete.</summary>
    public float FogEndDistance { get; set; } = 4000f;

    /// <summary>Colour of the sky straight up; the sky blends from the horizon colour to this.</summary>
    public Color SkyZenithColor { get; set; } = new(0.22f, 0.42f, 0.75f);

    /// <summary>Whether the sun is drawn as a disc in the sky (in the direction the light comes from).</summary>
    public bool DrawSun { get; set; } = true;

    /// <summary>Whether back faces are hidden; generated one-sided surfaces may want it off.</summary>
    public bool CullBackFaces { get; set; } = true;

    internal static readonly RenderSettings Defaults = new();
}
