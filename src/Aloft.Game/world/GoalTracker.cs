using System.Numerics;

namespace Aloft.World;

/// <summary>
/// Watches a flight's track against a set of goal cylinders and records each one once, at the first
/// position found inside it. Positions between updates are not interpolated: at the game's step
/// (20 ms, under half a metre at flying speeds) that costs nothing measurable.
/// </summary>
public sealed class GoalTracker
{
    private readonly GoalCylinder[] _goals;
    private readonly bool[] _reached;
    private readonly List<GoalReached> _log = new();

    public GoalTracker(IEnumerable<GoalCylinder> goals)
    {
        _goals = goals.ToArray();
        _reached = new bool[_goals.Length];
    }

    public IReadOnlyList<GoalCylinder> Goals => _goals;

    /// <summary>The goals reached so far, in the order they were reached.</summary>
    public IReadOnlyList<GoalReached> Reached => _log;

    public bool IsReached(int index) => _reached[index];

    /// <summary>Checks the position at time <paramref name="t"/>; returns how many goals it reached for the first time.</summary>
    public int Update(float t, Vector3 position)
    {
        int fresh = 0;
        for (int i = 0; i < _goals.Length; i++)
        {
            if (_reached[i] || !_goals[i].Contains(position)) continue;
            _reached[i] = true;
            _log.Add(new GoalReached(_goals[i].Name, t));
            fresh++;
        }
        return fresh;
    }
}
