using Aloft.Platform.App;
using Aloft.Scenes;

namespace Aloft.GameFlow;

/// <summary>content/pilot_levels.json: the pilot-level table and when to ask for a rating.</summary>
public sealed class PilotLevelTable : IValidatable
{
    public const string FileName = "pilot_levels.json";

    /// <summary>Minutes of total flight time after which the rating panel is shown once.</summary>
    public float askForRateAfterTime;
    public List<PilotLevel> levels = new();

    public void Validate(string path)
    {
        if (!float.IsFinite(askForRateAfterTime) || askForRateAfterTime < 0f)
            throw new ContentException(path, "$.askForRateAfterTime", $"must be a finite number of minutes ≥ 0, not {askForRateAfterTime}");
        if (levels.Count < 2) throw new ContentException(path, "$.levels", $"the table needs at least two levels, not {levels.Count}");
        for (int i = 0; i < levels.Count; i++)
        {
            var l = levels[i];
            if (string.IsNullOrWhiteSpace(l.levelName)) throw new ContentException(path, $"$.levels[{i}].levelName", "the name is empty");
            l.levelDescription ??= "";
            levels[i] = l;
            if (!float.IsFinite(l.flightTimeRequired) || l.flightTimeRequired < 0f)
                throw new ContentException(path, $"$.levels[{i}].flightTimeRequired", $"must be a finite number of minutes ≥ 0, not {l.flightTimeRequired}");
            if (i > 0 && !(l.flightTimeRequired > levels[i - 1].flightTimeRequired))
                throw new ContentException(path, $"$.levels[{i}].flightTimeRequired", $"{l.flightTimeRequired} must be above the previous level's {levels[i - 1].flightTimeRequired}");
        }
    }

    public static PilotLevelTable Load() => ContentLoader.LoadJson<PilotLevelTable>(FileName, FlowJson.Default);
}
