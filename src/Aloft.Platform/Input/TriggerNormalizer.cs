namespace Aloft.Platform.Input;

/// <summary>
/// Maps a gamepad trigger to 0 (released) … 1 (fully pulled). Most drivers report triggers from −1 at
/// rest to +1, but some read 0 until the trigger first moves, and some report 0 … 1 outright; mapping
/// −1 … 1 blindly would then read a half-pulled brake before the player touches anything. So a trigger
/// reads 0 until its range is known: a value below −0.5 shows the −1 … 1 kind (a pull from rest passes
/// through negative values first), a positive value seen before any negative one shows the 0 … 1 kind.
/// </summary>
public sealed class TriggerNormalizer
{
    private enum Range { Unknown, Signed, Unsigned }

    private Range _range;

    public float Map(float raw)
    {
        if (!float.IsFinite(raw)) return 0f;
        if (_range == Range.Unknown)
        {
            if (raw < -0.5f) _range = Range.Signed;
            else if (raw > 0.05f) _range = Range.Unsigned;
        }
        return _range switch
        {
            Range.Signed => VMath.Clamp01((raw + 1f) * 0.5f),
            Range.Unsigned => VMath.Clamp01(raw),
            _ => 0f,
        };
    }
}
