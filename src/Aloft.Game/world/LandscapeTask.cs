namespace Aloft.World;

/// <summary>
/// A cross-country task on a landscape: a start cylinder, turnpoints flown in order, and a goal, each
/// a <see cref="LandscapeGoal"/> with its own radius.
/// <code>
/// "task": { "name": "Ridge out and back", "start": { "name": "Start", "position": [1000, 300, 2381], "radiusM": 1000 },
///           "turnpoints": [ { "name": "TP1", "position": [3000, 290, 2436], "radiusM": 400 } ],
///           "goal": { "name": "Goal", "position": [1000, 180, 1500], "radiusM": 400 } }
/// </code>
/// </summary>
public sealed class LandscapeTask
{
    public string Name { get; set; } = "";

    [System.Text.Json.Serialization.JsonRequired] public LandscapeGoal Start { get; set; } = new();

    public List<LandscapeGoal> Turnpoints { get; set; } = new();

    [System.Text.Json.Serialization.JsonRequired] public LandscapeGoal Goal { get; set; } = new();

    /// <summary>The task's progress tracker for one flight.</summary>
    public World.TaskProgress NewProgress() =>
        new(Name.Length > 0 ? Name : "Task", Start.Cylinder, Turnpoints.Select(t => t.Cylinder), Goal.Cylinder);

    internal void Validate(string path, string at)
    {
        if (Start is null) LandscapeDefinition.Fail(path, at + ".start", "the task has no start");
        if (Goal is null) LandscapeDefinition.Fail(path, at + ".goal", "the task has no goal");
        Start!.Validate(path, at + ".start");
        Goal!.Validate(path, at + ".goal");
        for (int i = 0; i < Turnpoints.Count; i++)
        {
            var t = Turnpoints[i] ?? throw new ContentException(path, $"{at}.turnpoints[{i}]", "the turnpoint is null");
            t.Validate(path, $"{at}.turnpoints[{i}]");
        }
    }
}
