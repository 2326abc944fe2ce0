/*
 * Serves canned replies to HTTP clients under test over a loopback socket. The constructor starts
 * listening and launches an accept loop, which hands each connection to its own pool task; that
 * task reads the request head, counts it, asks the handler for a reply, writes it and closes the
 * connection. One cancellation source, shared by the loop and the connection tasks, ends pending
 * accepts, writes and hanging replies on disposal.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Crumbleworks.Framework.Tests.Support;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 and a free port. Each request gets the handler's reply; a
/// reply that hangs holds the connection open without answering until the server is disposed.
/// </summary>
public sealed class TinyHttpServer : IDisposable
{
    public sealed record Reply(int Status, string Body, bool Hang = false);

    /// <summary>
    /// Port 0 lets the system pick a free port, so the real number is known only after Start.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Runs on pool threads, possibly for several connections at once, so state it captures must
    /// tolerate that.
    /// </summary>
    readonly Func<string, Reply> handler;
    int requests;

    public TinyHttpServer(Func<string, Reply> handler)
    {
        this.handler = handler;
        listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/config.json";
        _ = Task.Run(AcceptLoop);
    }

    public TinyHttpServer(int status, string body) : this(_ => new Reply(status, body)) { }

    public string Url { get; }
    public int Requests => Volatile.Read(ref requests);

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                string path = await ReadRequestPath(stream);
                // Counted before the handler runs, so requests that hang or whose handler throws
                // are included.
                Interlocked.Increment(ref requests);
                var reply = handler(path);
                if (reply.Hang)
                {
                    // Ends only by the cancellation exception, which the catch below swallows;
                    // leaving the using block then closes the connection.
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    return;
                }
                byte[] body = Encoding.UTF8.GetBytes(reply.Body);
                // The length is taken from the encoded bytes, because a non-ASCII character takes
                // more than one byte.
                string head = $"HTTP/1.1 {reply.Status} Status\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
                await stream.WriteAsync(body, stop.Token);
            }
            catch (Exception)
            {
                // The client went away or the server stopped.
            }
        }
    }

    static async Task<string> ReadRequestPath(NetworkStream stream)
    {
        var buffer = new byte[8192];
        var text = new StringBuilder();
        // Reads up to the blank line that ends the headers, since one read may deliver only part
        // of them. A request body is not waited for.
        while (!text.ToString().Contains("\r\n\r\n"))
        {
            int read = await stream.ReadAsync(buffer);
            if (read == 0) break;
            text.Append(Encoding.ASCII.GetString(buffer, 0, read));
        }
        // "GET /config.json HTTP/1.1" splits into three parts and yields "/config.json".
        var firstLine = text.ToString().Split("\r\n")[0].Split(' ');
        return firstLine.Length > 1 ? firstLine[1] : "";
    }

    int disposed;

    public void Dispose()
    {
        // The exchange lets only the first call through, so a second Dispose does not touch the
        // disposed source.
        if (Interlocked.Exchange(ref disposed, 1) == 1) return;
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }
}
