using System.Numerics;

namespace Aloft.Cli;

/// <summary>Where the drag goes, newtons: cells' forward (z) drag, cells' profile drag of the y evaluation, induced drag, and the pilot's element.</summary>
public readonly record struct DragShares(float CellFrontal, float CellProfile, float Induced, float Pilot)
{
    public float Total => CellFrontal + CellProfile + Induced + Pilot;
    public static DragShares operator +(DragShares a, DragShares b) =>
        new(a.CellFrontal + b.CellFrontal, a.CellProfile + b.CellProfile, a.Induced + b.Induced, a.Pilot + b.Pilot);
    public DragShares Scale(float k) => new(CellFrontal * k, CellProfile * k, Induced * k, Pilot * k);
}
