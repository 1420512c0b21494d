using System.Globalization;
using System.Text.Json.Nodes;

namespace Aloft.Cli;

/// <summary>The symmetric stall: how far the brakes go before it, and the full-brake entry and its exit.</summary>
public sealed record CardStall(
    // Brake travel (0 … 1) at which the slow brake ramp stalled the wing; null: no stall within full travel.
    float? Travel,
    // Slowest steady airspeed before the stall (or at full brake), km/h.
    float MinSpeedKmh,
    // Both brakes pulled fully over 3 s and held: whether the wing stalled, and when (s after the pull began).
    bool Entered, float? EntrySeconds,
    // Worst sink (one-second mean) while held, m/s, and the wing's furthest fall behind the pilot, degrees (negative).
    float HeldSinkMs, float HeldPitchDeg,
    // After the release: the surge (wing ahead of the pilot, degrees) and the seconds to normal flight (null: not within the watch).
    float ExitSurgeDeg, float? ExitSeconds);
