using System.Globalization;
using System.Text.RegularExpressions;
using Aloft.Content;

namespace Aloft.Cli;

/// <summary>
/// What a wing really flies, as its catalogue states it: trim speed (km/h), top speed on full speed bar
/// (km/h), minimum sink (m/s) and best glide, taken from the full still-air polar (<see cref="PolarCommand.Measure"/>)
/// and rounded as the catalogue stores them. The content tool writes them into the templates; a test
/// flies them again and demands the same figures, so the glider list never shows typed numbers.
/// </summary>
public readonly record struct WingFigures(float TrimKmh, float TopSpeedKmh, float MinSinkMs, float BestGlide)
{
    /// <summary>Flies the polar of <paramref name="aircraft"/> and returns its figures, rounded.</summary>
    public static WingFigures Fly(string aircraft) => From(PolarCommand.Measure(aircraft));

    /// <summary>The rounded figures of a measured polar.</summary>
    public static WingFigures From(List<PolarPoint> points)
    {
        var (trim, minSink, _, best, _) = PolarCommand.Summary(points);
        return new WingFigures(Round(trim, 1), Round(PolarCommand.TopSpeed(points), 1), Round(minSink, 2), Round(best, 1));
    }

    private static float Round(float v, int digits) => (float)Math.Round(v, digits, MidpointRounding.AwayFromZero);

    /// <summary>
    /// The template text with the four catalogue fields set to these figures: each existing field's value
    /// is replaced in place, a missing one is added after <c>trimKmh</c>; comments and layout stay.
    /// </summary>
    public string WriteInto(string templateJson, string path)
    {
        var c = CultureInfo.InvariantCulture;
        var text = templateJson;
        if (!Regex.IsMatch(text, "\"trimKmh\"\\s*:"))
            throw new ContentException(path, "$.catalogue.trimKmh", "the catalogue has no trim speed to write the flown figures beside");
        var fields = new (string name, string value)[]
        {
            ("trimKmh", TrimKmh.ToString("0.0", c)),
            ("topSpeedKmh", TopSpeedKmh.ToString("0.0", c)),
            ("minSinkMs", MinSinkMs.ToString("0.00", c)),
            ("bestGlide", BestGlide.ToString("0.0", c)),
        };
        string after = "trimKmh";
        foreach (var (name, value) in fields)
        {
            var field = new Regex("(\"" + name + "\"\\s*:\\s*)(-?[0-9.eE+-]+)");
            if (field.IsMatch(text)) text = field.Replace(text, m => m.Groups[1].Value + value, 1);
            else
            {
                var prev = new Regex("(\"" + after + "\"\\s*:\\s*-?[0-9.eE+-]+)");
                text = prev.Replace(text, m => m.Value + ", \"" + name + "\": " + value, 1);
            }
            after = name;
        }
        return text;
    }
}
