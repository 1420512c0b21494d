using System.Collections;

namespace Aloft.Flight;

/// <summary>
/// A tape's frames in blocks of <see cref="BlockFrames"/>: a long recording grows by one block at a
/// time (about a minute and a half at 50 frames a second) and is never copied whole as a doubling
/// list would be, so the game's frames stay free of large allocations however long the flight.
/// </summary>
public sealed class TapeFrames : IReadOnlyList<TapeFrame>
{
    public const int BlockFrames = 4096;

    private readonly List<TapeFrame[]> _blocks = new();

    public int Count { get; private set; }

    public TapeFrame this[int index] => At(index);

    /// <summary>The frame at <paramref name="index"/> (from 0), to read or write in place.</summary>
    public ref TapeFrame At(int index)
    {
        if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
        return ref _blocks[index / BlockFrames][index % BlockFrames];
    }

    public void Add(in TapeFrame frame)
    {
        if (Count == _blocks.Count * BlockFrames) _blocks.Add(new TapeFrame[BlockFrames]);
        Count++;
        At(Count - 1) = frame;
    }

    public IEnumerator<TapeFrame> GetEnumerator()
    {
        for (int i = 0; i < Count; i++) yield return At(i);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
