using Aloft.Platform.Terrain;

namespace Aloft.World;

/// <summary>
/// The heightmaps of a streamed landscape, read on demand and kept in a small most-recently-used set
/// (<see cref="Capacity"/> tiles), so memory does not grow with the landscape's size. Safe to call from
/// any thread: the streamer reads ahead on a worker while the flight samples heights on the main thread.
/// A tile is always the same bytes whenever and wherever it is read, so what a flight sees does not
/// depend on when a tile arrived.
/// </summary>
public sealed class TileStore
{
    private readonly Func<int, Heightmap> _load;
    private readonly object _gate = new();
    private readonly Dictionary<int, LinkedListNode<(int Index, Heightmap Map)>> _byIndex = new();
    private readonly LinkedList<(int Index, Heightmap Map)> _recent = new();

    public TileStore(int count, Func<int, Heightmap> load, int capacity = 64)
    {
        Count = count;
        _load = load;
        Capacity = Math.Max(1, capacity);
    }

    /// <summary>Tiles in the landscape.</summary>
    public int Count { get; }

    /// <summary>Most tiles held at once (tiles in use by the scene are also held by their objects).</summary>
    public int Capacity { get; }

    /// <summary>Tiles read (or made) so far.</summary>
    public int Loads { get; private set; }

    /// <summary>Tiles held now.</summary>
    public int Held { get { lock (_gate) return _byIndex.Count; } }

    /// <summary>Tile <paramref name="index"/>'s heightmap, read now if it is not held.</summary>
    public Heightmap Get(int index)
    {
        lock (_gate)
        {
            if (_byIndex.TryGetValue(index, out var node))
            {
                _recent.Remove(node);
                _recent.AddFirst(node);
                return node.Value.Map;
            }
        }
        // Read outside the lock: a slow disk holds up no other tile.
        var map = _load(index);
        lock (_gate)
        {
            if (_byIndex.TryGetValue(index, out var node)) return node.Value.Map;
            Loads++;
            _byIndex[index] = _recent.AddFirst((index, map));
            while (_byIndex.Count > Capacity)
            {
                var last = _recent.Last!;
                _recent.RemoveLast();
                _byIndex.Remove(last.Value.Index);
            }
            return map;
        }
    }

    /// <summary>Whether tile <paramref name="index"/> is held (no read).</summary>
    public bool IsHeld(int index) { lock (_gate) return _byIndex.ContainsKey(index); }
}
