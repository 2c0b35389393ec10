using System.Net;
using System.Net.Sockets;

namespace Brawlfield.Game.Tests.Online;

/// <summary>A real web server on 127.0.0.1 at a free port, for the game's connection checks to talk to. Its
/// <see cref="Mode"/> can change while requests are coming in.</summary>
public sealed class LoopbackServer : IDisposable
{
    public enum Modes
    {
        /// <summary>200 with a short page.</summary>
        Answer,
        /// <summary>503: the server is there but will not serve.</summary>
        Refuse,
        /// <summary>Takes the request and never answers it.</summary>
        Stall,
        /// <summary>Nothing listens: connections are refused.</summary>
        Off,
    }

    readonly object _gate = new();
    readonly List<HttpListenerContext> _stalled = new();
    HttpListener _listener;
    Modes _mode;
    int _requests;
    bool _disposed;

    public int Port { get; }
    public string Address => $"http://127.0.0.1:{Port}/";
    /// <summary>Requests that reached the server, whatever it did with them.</summary>
    public int Requests => Volatile.Read(ref _requests);

    public LoopbackServer(Modes mode = Modes.Answer)
    {
        // A port just freed by the system may be taken again before the listener binds it: try a few.
        for (int attempt = 0; ; attempt++)
        {
            Port = FreePort();
            try
            {
                _listener = Listen(Port);
                break;
            }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        Mode = mode;
    }

    public Modes Mode
    {
        get { lock (_gate) return _mode; }
        set
        {
            lock (_gate)
            {
                ObjectDisposedException.ThrowIf(_disposed, this);
                _mode = value;
                if (value == Modes.Off) StopListening();
                else _listener ??= Listen(Port);
            }
        }
    }

    static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    HttpListener Listen(int port)
    {
        var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        _ = Task.Run(() => Serve(listener));
        return listener;
    }

    async Task Serve(HttpListener listener)
    {
        while (true)
        {
            HttpListenerContext context;
            try { context = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            Interlocked.Increment(ref _requests);
            Modes mode;
            lock (_gate)
            {
                mode = _mode;
                if (mode == Modes.Stall) { _stalled.Add(context); continue; }
            }
            try
            {
                context.Response.StatusCode = mode == Modes.Answer ? 200 : 503;
                var page = "ok"u8.ToArray();
                context.Response.ContentLength64 = page.Length;
                await context.Response.OutputStream.WriteAsync(page);
                context.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException) { }
        }
    }

    void StopListening()
    {
        if (_listener == null) return;
        foreach (var c in _stalled) c.Response.Abort();
        _stalled.Clear();
        _listener.Close();
        _listener = null;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            StopListening();
            _disposed = true;
        }
    }
}
