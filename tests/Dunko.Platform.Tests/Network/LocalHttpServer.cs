/*
 * Serves canned replies over a real loopback socket. The constructor starts listening and runs
 * AcceptLoop in the background, which hands each connection to its own Serve task; Serve reads one
 * request, records its target, asks the delegate for an answer and closes the connection. The
 * target list is shared between those tasks and the test thread and is locked on both sides.
 * Dispose cancels the token that ends the accept loop and any reply still hanging.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Dunko.Platform.Tests.Network;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 with an ephemeral port. It answers by request target
/// and keeps the raw targets it received, so tests see exactly what went over the wire.
/// </summary>
internal sealed class LocalHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<string, (int status, string body)?> _answer;
    private readonly List<string> _targets = new();
    private readonly CancellationTokenSource _stop = new();

    /// <param name="answer">Status and body for a request target; null = never answer (a hanging server).</param>
    public LocalHttpServer(Func<string, (int status, string body)?> answer)
    {
        _answer = answer;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>
    /// The system assigns the port when the listener starts, which the constructor has already done
    /// by the time anyone can read this.
    /// </summary>
    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    /// <summary>
    /// Returns a copy taken under the lock, so a test can enumerate it while other requests arrive.
    /// </summary>
    public IReadOnlyList<string> Targets { get { lock (_targets) return _targets.ToArray(); } }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var reader = new StreamReader(stream, Encoding.ASCII);
            var requestLine = await reader.ReadLineAsync(_stop.Token) ?? "";
            // Skips the headers up to the blank line. A request body is not read.
            while (!string.IsNullOrEmpty(await reader.ReadLineAsync(_stop.Token))) { }
            var target = requestLine.Split(' ') is { Length: >= 2 } parts ? parts[1] : "";
            // Recorded before the reply is sent, so a client that has its answer can rely on
            // finding its target in the list.
            lock (_targets) _targets.Add(target);
            var answer = _answer(target);
            if (answer == null) { await Task.Delay(Timeout.Infinite, _stop.Token); return; }
            // Content-Length counts bytes, so the body is encoded first: "ë" is one character but
            // two bytes.
            var body = Encoding.UTF8.GetBytes(answer.Value.body);
            var head = $"HTTP/1.1 {answer.Value.status} {(answer.Value.status == 200 ? "OK" : "Not Found")}\r\n" +
                       $"Content-Type: text/plain; charset=utf-8\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
            await stream.WriteAsync(body, _stop.Token);
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
