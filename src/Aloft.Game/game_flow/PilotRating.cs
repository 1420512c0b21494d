using System.Globalization;

namespace Aloft.GameFlow;

/// <summary>The pilot rating for a total flight time: the level reached and the progress to the next one.</summary>
public readonly record struct PilotRating(int Index, string FlightTimeText, string Current, string Next, string PercentText, float Fill)
{
    /// <summary>
    /// The level for <paramref name="totalMinutes"/> over a table ordered by ascending required time: the first
    /// level reached whose successor is not, or level 0 when none is (then the fraction is negative and the
    /// fill, clamped by the image, shows empty). A table of one level counts as the top level; an empty
    /// table gives an empty rating.
    /// </summary>
    public static PilotRating Compute(IReadOnlyList<PilotLevel> L, float totalMinutes)
    {
        var c = CultureInfo.InvariantCulture;
        float t = totalMinutes;
        int n = L.Count;
        string timeText = "Flight Time: " + t.ToString("0.0", c) + " mins";
        if (n == 0) return new PilotRating(0, "Pilot Rating: \n" + timeText, "", "", "0%", 0f);

        int index = 0;
        for (int i = 0; i < n; i++)
        {
            if (t >= L[i].flightTimeRequired && (i == n - 1 || t < L[i + 1].flightTimeRequired)) { index = i; break; }
        }
        string text = "Pilot Rating: " + L[index].levelName + L[index].levelDescription + "\n" + timeText;
        if (index == n - 1)
        {
            string below = n >= 2 ? L[n - 2].levelName : L[0].levelName;
            return new PilotRating(index, text, below, L[n - 1].levelName, "100%", 1f);
        }
        float f = (t - L[index].flightTimeRequired) / (L[index + 1].flightTimeRequired - L[index].flightTimeRequired);
        return new PilotRating(index, text, L[index].levelName, L[index + 1].levelName, (f * 100f).ToString("0", c) + "%", f);
    }
}
