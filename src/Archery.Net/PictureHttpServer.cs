/*
 * Answers picture requests on a loopback TCP port, one request per connection. Start binds the
 * listener and launches AcceptLoop, which hands each connection to its own Serve task; Serve reads
 * the request head and asks PictureFor for the bytes. The slot semaphore links the two: AcceptLoop
 * takes a slot, Serve gives it back. Dispose cancels the token that the loop and running requests
 * share.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Archery.Net;

/// <summary>
/// The game's own host serves its players' pictures over plain HTTP on loopback: "GET
/// /picture/ID.png" and nothing else. Requests are small and read with a deadline; a few at a time.
/// (The standalone server serves the same pictures from its web side.)
/// </summary>
public sealed class PictureHttpServer : IDisposable
{
    private readonly TcpListener _listener;
    /// <summary>
    /// Bounds the requests served at once to 16.
    /// </summary>
    private readonly SemaphoreSlim _slots = new(16);
    private readonly CancellationTokenSource _stop = new();
    private readonly Action<string> _log;

    private PictureHttpServer(TcpListener listener, Action<string> log)
    {
        _listener = listener;
        _log = log;
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>
    /// Built from the bound port, which differs from the requested one when Start fell back to a
    /// free port.
    /// </summary>
    public string BaseAddress => "http://127.0.0.1:" + Port + "/";

    /// <summary>Listens on loopback at <paramref name="port"/>, or on a free port when that one is taken.</summary>
    public static PictureHttpServer Start(int port, Action<string>? log = null)
    {
        TcpListener l;
        try { l = new TcpListener(IPAddress.Loopback, port); l.Start(); }
        catch (SocketException) { l = new TcpListener(IPAddress.Loopback, 0); l.Start(); }
        var s = new PictureHttpServer(l, log ?? (_ => { }));
        _ = s.AcceptLoop();
        return s;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient c;
            // Any failure here ends accepting for good, including the cancellation and listener
            // stop from Dispose.
            try { c = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception) { return; }
            // A zero timeout never waits: with all slots taken, the connection is closed without a
            // reply.
            if (!_slots.Wait(0)) { c.Dispose(); continue; }
            _ = Serve(c);
        }
    }

    private async Task Serve(TcpClient c)
    {
        try
        {
            using (c)
            using (var cts = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token))
            {
                // One three-second budget covers reading and writing together, so a slow client
                // cannot hold its slot longer.
                cts.CancelAfter(TimeSpan.FromSeconds(3));
                var s = c.GetStream();
                var buf = new byte[2048];
                int n = 0;
                while (n < buf.Length)
                {
                    int got = await s.ReadAsync(buf.AsMemory(n), cts.Token).ConfigureAwait(false);
                    if (got == 0) break;
                    n += got;
                    // Searches everything read so far, because the blank line ending the head may
                    // be split across two reads.
                    if (buf.AsSpan(0, n).IndexOf("\r\n\r\n"u8) >= 0) break;
                }
                string head = Encoding.ASCII.GetString(buf, 0, n);
                int eol = head.IndexOf("\r\n", StringComparison.Ordinal);
                string line = eol > 0 ? head[..eol] : head;
                var parts = line.Split(' ');
                // "GET /picture/ab12.png HTTP/1.1" splits into three parts and the middle one is
                // the path; any other shape gets the 404.
                byte[]? png = parts.Length == 3 && parts[0] == "GET" ? PictureFor(parts[1]) : null;
                string status = png != null ? "200 OK" : "404 Not Found";
                var body = png ?? "not found\n"u8.ToArray();
                string type = png != null ? "image/png" : "text/plain";
                var reply = Encoding.ASCII.GetBytes("HTTP/1.1 " + status + "\r\nContent-Type: " + type + "\r\nContent-Length: " + body.Length + "\r\nCache-Control: max-age=3600\r\nConnection: close\r\n\r\n");
                await s.WriteAsync(reply, cts.Token).ConfigureAwait(false);
                await s.WriteAsync(body, cts.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
        {
            _log("pictures: a request failed: " + e.GetType().Name);
        }
        finally { _slots.Release(); }
    }

    /// <summary>The picture a path asks for ("/picture/ID.png" with an id shaped like ours), or null.</summary>
    public static byte[]? PictureFor(string path)
    {
        const string prefix = "/picture/", suffix = ".png";
        if (!path.StartsWith(prefix, StringComparison.Ordinal) || !path.EndsWith(suffix, StringComparison.Ordinal)) return null;
        // For "/picture/ab12.png", 17 - 9 - 4 leaves the four characters "ab12". The length cannot
        // go negative, since the prefix ends in a slash and the suffix starts with a dot, so they
        // cannot overlap.
        var id = path.AsSpan(prefix.Length, path.Length - prefix.Length - suffix.Length);
        return Secrets.LooksLikePlayerId(id) ? PlayerPicture.Png(id.ToString()) : null;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
