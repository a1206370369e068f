using System.Net;
using System.Net.Sockets;
using Ravo360.Service.Http;
using Xunit;

namespace Ravo360.App.Tests.Service.Http;

/// <summary>Sending a request and waiting, bounded, for its one end.</summary>
public static class HttpTestSupport
{
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    /// <summary>A request whose callback counts its calls; <see cref="Ended"/> completes at the first.</summary>
    public sealed class Probe
    {
        private int _calls;
        private readonly TaskCompletionSource<HTTPResponse?> _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public HTTPRequest Request { get; }
        public int Calls => Volatile.Read(ref _calls);
        public Task<HTTPResponse?> Ended => _ended.Task;

        public Probe(string uri, HTTPMethods method = HTTPMethods.Get)
        {
            Request = new HTTPRequest(uri, method, (_, response) =>
            {
                Interlocked.Increment(ref _calls);
                _ended.TrySetResult(response);
            });
        }

        public async Task<HTTPResponse?> SendAndWait()
        {
            Request.Send();
            return await Ended.WaitAsync(Bound);
        }
    }

    /// <summary>A loopback listener that takes connections and never answers them.</summary>
    public sealed class SilentListener : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly List<TcpClient> _held = [];
        public string Root { get; }

        public SilentListener()
        {
            _listener.Start();
            Root = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
            _ = HoldAsync();
        }

        private async Task HoldAsync()
        {
            try
            {
                while (true)
                {
                    var client = await _listener.AcceptTcpClientAsync();
                    lock (_held) _held.Add(client);
                }
            }
            catch (ObjectDisposedException) { }
            catch (SocketException) { }
        }

        public void Dispose()
        {
            _listener.Stop();
            lock (_held) foreach (var c in _held) c.Dispose();
        }
    }

    /// <summary>
    /// A loopback listener whose accept queue is full and never drained: the kernel drops further connection
    /// attempts, so a connect neither succeeds nor is refused.
    /// </summary>
    public sealed class FullBacklogListener : IDisposable
    {
        private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        private readonly List<Socket> _fillers = [];
        public string Root { get; }

        public FullBacklogListener()
        {
            _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            _listener.Listen(0);
            var end = (IPEndPoint)_listener.LocalEndPoint!;
            Root = $"http://127.0.0.1:{end.Port}";
            // Fill the queue until a connect hangs.
            for (var i = 0; i < 16; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                _fillers.Add(s);
                if (!s.ConnectAsync(end).Wait(TimeSpan.FromMilliseconds(300))) return;
            }
            throw new InvalidOperationException("the accept queue never filled");
        }

        public void Dispose()
        {
            foreach (var s in _fillers) s.Dispose();
            _listener.Dispose();
        }
    }
}
