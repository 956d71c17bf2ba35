/*
 * Accepts loopback connections in a background loop and serves each one in its own task.
 * ServeAsync reads the request headers up to the blank line, records them in the locked list and
 * hands the connection to the responder, which usually answers through WriteAsync. Listening
 * starts in the constructor, so Url can be used at once. DisposeAsync cancels the token shared by
 * the loop and the responders, then waits for the loop to end.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace VornHost.Tests.Download;

/// <summary>
/// A loopback HTTP server that answers each request with exactly the bytes a responder gives, so
/// tests can send what no well-behaved server would: wrong ranges, lying lengths, extra bytes, a
/// body that stops. The responder gets the request's headers (names in lower case) and writes to the
/// connection; the connection closes when it returns.
/// </summary>
internal sealed class RawHttpServer : IAsyncDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, which Url reads back.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<Dictionary<string, string>, Stream, CancellationToken, Task> _respond;
    private readonly Task _loop;
    private readonly List<Dictionary<string, string>> _requests = [];

    public RawHttpServer(Func<Dictionary<string, string>, Stream, CancellationToken, Task> respond)
    {
        // Set before the loop starts, because a connection may need it at once.
        _respond = respond;
        _listener.Start();
        _loop = Task.Run(AcceptAsync);
    }

    public string Url => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + "/file.bin";

    /// <summary>Headers of every request so far (the request line under "request").</summary>
    public List<Dictionary<string, string>> Requests
    {
        get
        {
            lock (_requests)
            {
                // Copies the list under the lock, so a caller can go through it while new requests
                // arrive; the dictionaries inside are the same objects.
                return [.. _requests];
            }
        }
    }

    /// <summary>Writes a status line, headers and a body.</summary>
    public static async Task WriteAsync(Stream stream, string status, IEnumerable<string> headers, ReadOnlyMemory<byte> body, CancellationToken token)
    {
        // Nothing is added or checked except "Connection: close": a Content-Length that does not
        // fit the body goes out as given.
        var head = new StringBuilder("HTTP/1.1 " + status + "\r\n");
        foreach (string header in headers)
        {
            head.Append(header).Append("\r\n");
        }
        head.Append("Connection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), token);
        await stream.WriteAsync(body, token);
        await stream.FlushAsync(token);
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            // Not awaited, so parallel range requests are answered side by side.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                // Names are stored as sent; the comparer makes lookups ignore case.
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                var line = new StringBuilder();
                bool first = true;
                while (true)
                {
                    // Reading single bytes stops exactly at the blank line.
                    int b = stream.ReadByte();
                    if (b < 0)
                    {
                        // The client closed before its headers were complete, so nothing is
                        // recorded or answered.
                        return;
                    }
                    if (b != '\n')
                    {
                        line.Append((char)b);
                        continue;
                    }
                    string text = line.ToString().TrimEnd('\r');
                    line.Clear();
                    if (text.Length == 0)
                    {
                        break;
                    }
                    if (first)
                    {
                        headers["request"] = text;
                        first = false;
                    }
                    else if (text.IndexOf(':') is int colon and > 0)
                    {
                        headers[text[..colon].Trim()] = text[(colon + 1)..].Trim();
                    }
                }
                // Recorded before the answer, so a test that has its response also finds the
                // request.
                lock (_requests)
                {
                    _requests.Add(headers);
                }
                await _respond(headers, stream, _stop.Token);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        try
        {
            await _loop;
        }
        catch (OperationCanceledException)
        {
        }
        // Comes last because the loop still reads the token until it ends.
        _stop.Dispose();
    }
}
