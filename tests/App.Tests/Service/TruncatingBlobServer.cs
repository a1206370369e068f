/*
 * Accepts loopback connections one at a time on a background task and answers each with a full
 * Content-Length but half the body, so that a download under test fails midway. The constructor
 * starts listening before the task runs, and Dispose ends the loop by stopping the listener.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Ravo360.App.Tests.Service;

/// <summary>A blob server that promises a body, sends half of it and drops the connection.</summary>
public sealed class TruncatingBlobServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; the real number is known once Start has run, and
    /// BlobBase reads it from there.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly byte[] _body;
    private readonly Task _serving;

    public TruncatingBlobServer(byte[] body)
    {
        _body = body;
        _listener.Start();
        _serving = Task.Run(ServeAsync);
    }

    public string BlobBase => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/blob/object";

    private async Task ServeAsync()
    {
        // The try surrounds the whole loop, so an accept broken by Stop ends serving quietly, and
        // so does a socket or I/O error with a client.
        try
        {
            while (true)
            {
                using var client = await _listener.AcceptTcpClientAsync();
                var stream = client.GetStream();
                var seen = new StringBuilder();
                var buffer = new byte[4096];
                // Searches all the text received so far, not just the last read, so a blank line
                // split between two reads is still found. A read of 0 means the client has closed.
                while (!seen.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    var n = await stream.ReadAsync(buffer);
                    if (n == 0) break;
                    seen.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }
                var head = $"HTTP/1.1 200 OK\r\nContent-Type: image/jpeg\r\nContent-Length: {_body.Length}\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                // For a 5-byte body the header promises 5 and 2 are sent, as the division rounds
                // down.
                await stream.WriteAsync(_body.AsMemory(0, _body.Length / 2));
                await stream.FlushAsync();
                // With a linger time of zero, closing the socket resets the connection, so the
                // client sees an abrupt break and not an orderly end.
                client.Client.LingerState = new LingerOption(true, 0);
            }
        }
        catch (Exception e) when (e is ObjectDisposedException or SocketException or IOException) { }
    }

    public void Dispose()
    {
        _listener.Stop();
        _serving.Wait(TimeSpan.FromSeconds(5));
    }
}
