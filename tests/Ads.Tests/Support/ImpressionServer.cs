/*
 * Listens on a loopback port inside the test process and keeps a record of the uploads for later
 * assertions. The constructor binds the port and starts the accept loop, which gives each request
 * its own pool task, so several can be in flight at once. A handler records the request and picks
 * its answer under the lock, waits while the server is held, then writes the response. Queue an
 * answer before sending the request that should get it, and hold before sending when uploads are
 * meant to overlap.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Crumbleworks.Ads.Tests.Support;

/// <summary>
/// A real HTTP server on 127.0.0.1 that takes impression uploads. Answers come from a script (status and
/// body), then the default "ok"; while held, requests wait for <see cref="Release"/> before they are answered.
/// </summary>
public sealed class ImpressionServer : IDisposable
{
    public sealed record Received(string Path, string Body, string? ContentType);

    readonly HttpListener listener = new();
    readonly Queue<(int Status, string Body)> script = new();
    readonly List<Received> received = new();
    readonly object gate = new();
    readonly ManualResetEventSlim open = new(true);
    readonly CancellationTokenSource stop = new();
    int inFlight;

    public ImpressionServer()
    {
        // The probed port can be taken by another process before the listener binds it, so each
        // attempt probes anew. The filter catches a failed start on attempts 0 to 4 only.
        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort();
            BaseUrl = $"http://127.0.0.1:{port}/";
            listener.Prefixes.Clear();
            listener.Prefixes.Add(BaseUrl);
            try
            {
                listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _ = Task.Run(Serve);
    }

    public string BaseUrl { get; }
    public int MaxInFlight { get; private set; }

    /// <summary>
    /// Returns a copy made under the lock, so a test can enumerate it while handlers go on adding.
    /// </summary>
    public IReadOnlyList<Received> Requests
    {
        get { lock (gate) return received.ToList(); }
    }

    public void Answer(int status, string body)
    {
        lock (gate) script.Enqueue((status, body));
    }

    public void Hold() => open.Reset();
    public void Release() => open.Set();

    static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(() => Handle(context));
        }
    }

    void Handle(HttpListenerContext context)
    {
        try
        {
            string body;
            using (var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8)) body = reader.ReadToEnd();
            (int Status, string Body) answer;
            lock (gate)
            {
                received.Add(new Received(context.Request.Url!.AbsolutePath, body, context.Request.ContentType));
                MaxInFlight = Math.Max(MaxInFlight, ++inFlight);
                // Chosen before the wait below, so an answer queued during a hold does not reach a
                // request that is already waiting.
                answer = script.Count > 0 ? script.Dequeue() : (200, """{"status":"ok"}""");
            }
            // Bounded, so a test that forgets to release gets its answer after ten seconds instead
            // of hanging.
            open.Wait(TimeSpan.FromSeconds(10));
            byte[] bytes = Encoding.UTF8.GetBytes(answer.Body);
            context.Response.StatusCode = answer.Status;
            context.Response.ContentType = "application/json";
            context.Response.ContentLength64 = bytes.Length;
            // Counted down before the answer is written; otherwise a client that sends its next
            // upload on receiving this one could be counted as overlapping itself.
            lock (gate) inFlight--;
            context.Response.OutputStream.Write(bytes);
            context.Response.Close();
        }
        catch (Exception) when (stop.IsCancellationRequested) { }
    }

    public void Dispose()
    {
        // Cancelled first, because the filter in the handler swallows errors from the closing
        // listener only once this is set.
        stop.Cancel();
        open.Set();
        try { listener.Stop(); } catch (ObjectDisposedException) { }
        listener.Close();
    }
}
