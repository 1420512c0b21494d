using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Aloft.FlightLog;

/// <summary>
/// Serves NMEA sentences over TCP to any number of flight-computer programs. Listens on the loopback
/// address unless told otherwise, so nothing outside the machine can connect by default.
/// </summary>
/// <remarks>
/// Everything is non-blocking and runs on the caller's thread: <see cref="Broadcast"/> accepts pending
/// clients, then hands each client the text with one non-blocking send. A client whose socket buffer
/// is full misses that batch (a live feed has no use for old positions), and one that stays full for
/// <see cref="MaxMissedBatches"/> batches, disconnects or errs is dropped. So no client, however slow,
/// can stall the frame that calls it.
/// </remarks>
public sealed class NmeaServer : IDisposable
{
    /// <summary>Consecutive batches a client may miss before it is dropped (at 2 Hz, 30 s).</summary>
    public const int MaxMissedBatches = 60;

    private readonly TcpListener _listener;
    private readonly List<Client> _clients = new();

    private sealed class Client(Socket socket)
    {
        public readonly Socket Socket = socket;
        public int Missed;
        // The unsent tail of a batch the socket took only in part: it goes out before anything new, so a
        // reader never sees half a sentence joined to the next.
        public byte[]? Tail;
        public int TailOffset;
    }

    /// <summary>Starts listening on <paramref name="port"/> (0 picks a free one) of the loopback address, or of every address when <paramref name="anyAddress"/>.</summary>
    public NmeaServer(int port, bool anyAddress = false)
    {
        _listener = new TcpListener(anyAddress ? IPAddress.Any : IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
    }

    /// <summary>The port listened on.</summary>
    public int Port { get; }

    /// <summary>Clients connected after the last broadcast.</summary>
    public int ClientCount => _clients.Count;

    /// <summary>Sends <paramref name="text"/> (whole sentences with their CR LF) to every client; never blocks.</summary>
    public void Broadcast(string text)
    {
        AcceptPending();
        if (_clients.Count == 0) return;
        var bytes = Encoding.ASCII.GetBytes(text);
        for (int i = _clients.Count - 1; i >= 0; i--)
        {
            var c = _clients[i];
            bool drop;
            try
            {
                // Zero bytes readable on a socket that polls readable means the peer has closed.
                if (c.Socket.Poll(0, SelectMode.SelectRead) && c.Socket.Available == 0) drop = true;
                else
                {
                    if (c.Socket.Available > 0) Discard(c.Socket);
                    drop = !Send(c, bytes);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { drop = true; }
            if (drop)
            {
                c.Socket.Dispose();
                _clients.RemoveAt(i);
            }
        }
    }

    // One non-blocking attempt to hand the client its tail and then this batch; false when it must go.
    private static bool Send(Client c, byte[] batch)
    {
        if (c.Tail != null)
        {
            int n = c.Socket.Send(c.Tail, c.TailOffset, c.Tail.Length - c.TailOffset, SocketFlags.None, out var e);
            if (e != SocketError.Success && e != SocketError.WouldBlock) return false;
            if (e == SocketError.Success) c.TailOffset += n;
            if (c.TailOffset < c.Tail.Length) return ++c.Missed <= MaxMissedBatches;
            c.Tail = null;
        }
        int sent = c.Socket.Send(batch, 0, batch.Length, SocketFlags.None, out var err);
        if (err == SocketError.WouldBlock) return ++c.Missed <= MaxMissedBatches;
        if (err != SocketError.Success) return false;
        if (sent < batch.Length) { c.Tail = batch; c.TailOffset = sent; }
        c.Missed = 0;
        return true;
    }

    private void AcceptPending()
    {
        while (_listener.Pending())
        {
            var s = _listener.AcceptSocket();
            s.Blocking = false;
            s.NoDelay = true;
            _clients.Add(new Client(s));
        }
    }

    // Programs may send their own sentences back (settings, declarations): read and ignore them.
    private static void Discard(Socket s)
    {
        Span<byte> sink = stackalloc byte[512];
        while (s.Available > 0 && s.Receive(sink, SocketFlags.None, out var err) > 0 && err == SocketError.Success) { }
    }

    public void Dispose()
    {
        foreach (var c in _clients) c.Socket.Dispose();
        _clients.Clear();
        _listener.Stop();
    }
}
