using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace Tumblemoor.Tests.Desktop;

/// <summary>
/// An analytics endpoint on the loopback interface. Each request is answered by the next scripted
/// answer (the last one repeats): accept (200), refuse (503), or hang (store the events, never answer).
/// Accepted events are kept once per insert id, in arrival order, as the real endpoint de-duplicates.
/// <see cref="Replies"/> answers a request in any other way (a status, a Location or Retry-After, a long
/// body written until the client goes away); the events of a 2xx reply count as accepted.
/// </summary>
sealed class LoopbackCollector : IDisposable
{
    public enum Answer { Accept, Refuse, Hang }

    public sealed record Reply(int Status, string? Location = null, string? RetryAfter = null, long BodyBytes = 0);

    HttpListener listener = new();
    readonly Queue<Answer> script;
    readonly Answer last;
    readonly object gate = new();
    readonly CancellationTokenSource stop = new();
    readonly List<JsonElement> accepted = new();
    readonly HashSet<string> insertIds = new();

    public LoopbackCollector(params Answer[] answers)
    {
        script = new Queue<Answer>(answers);
        last = answers.Length > 0 ? answers[^1] : Answer.Accept;
        // A port found free can be taken by someone else before the listener starts on it (an outgoing
        // connection's own port, another test's collector): then another port is tried.
        for (int attempt = 1; ; attempt++)
        {
            int port = FreePort();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                Url = $"http://127.0.0.1:{port}/batch";
                break;
            }
            catch (HttpListenerException) when (attempt < 10)
            {
                listener.Close();
                listener = new HttpListener();
            }
        }
        _ = Task.Run(Serve);
    }

    public string Url { get; }
    public int Requests { get; private set; }
    public int Duplicates { get; private set; }
    /// <summary>A batch holding an event this matches is answered 400, whatever the script says.</summary>
    public Func<JsonElement, bool>? Rejects { get; init; }
    /// <summary>Answers request N (from 1) with these events, or null for the scripted answer.</summary>
    public Func<int, IReadOnlyList<JsonElement>, Reply?>? Replies { get; init; }
    public List<string> ApiKeys { get; } = new();
    /// <summary>The events of every request, as they came.</summary>
    public List<JsonElement[]> Batches { get; } = new();
    /// <summary>Bytes of the last long body written before the client closed the connection.</summary>
    public long BodyBytesWritten { get; private set; }
    public TaskCompletionSource FirstHang { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public List<JsonElement> Accepted { get { lock (gate) return accepted.ToList(); } }

    public bool WaitFor(int events, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (Accepted.Count >= events) return true;
            Thread.Sleep(10);
        }
        return Accepted.Count >= events;
    }

    async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await listener.GetContextAsync(); } catch { return; }
            using var reader = new StreamReader(context.Request.InputStream);
            var body = await reader.ReadToEndAsync();
            Answer answer;
            Reply? reply;
            lock (gate)
            {
                Requests++;
                answer = script.Count > 0 ? script.Dequeue() : last;
                using var doc = JsonDocument.Parse(body);
                var events = doc.RootElement.GetProperty("events").EnumerateArray().Select(e => e.Clone()).ToArray();
                Batches.Add(events);
                reply = Replies?.Invoke(Requests, events);
                bool rejected = reply is null && Rejects is { } rejects && events.Any(rejects);
                if (rejected) reply = new Reply(400);
                ApiKeys.Add(doc.RootElement.GetProperty("api_key").GetString()!);
                // A hung request was stored by the endpoint, but its answer never comes back.
                if (reply is null ? answer != Answer.Refuse : reply.Status is >= 200 and < 300)
                    foreach (var e in events)
                    {
                        if (insertIds.Add(e.GetProperty("insert_id").GetString()!)) accepted.Add(e);
                        else Duplicates++;
                    }
            }
            if (reply is not null)
            {
                await Send(context.Response, reply);
                continue;
            }
            if (answer == Answer.Hang)
            {
                FirstHang.TrySetResult();
                continue; // never answered
            }
            context.Response.StatusCode = answer == Answer.Accept ? 200 : 503;
            context.Response.Close();
        }
    }

    async Task Send(HttpListenerResponse response, Reply reply)
    {
        response.StatusCode = reply.Status;
        if (reply.Location is { } location) response.RedirectLocation = location;
        if (reply.RetryAfter is { } after) response.AddHeader("Retry-After", after);
        if (reply.BodyBytes == 0)
        {
            response.Close();
            return;
        }
        response.ContentLength64 = reply.BodyBytes;
        var chunk = new byte[64 * 1024];
        long written = 0;
        try
        {
            while (written < reply.BodyBytes)
            {
                int n = (int)Math.Min(chunk.Length, reply.BodyBytes - written);
                await response.OutputStream.WriteAsync(chunk.AsMemory(0, n));
                written += n;
            }
            response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
            // The client went away: what it took is what counts.
            response.Abort();
        }
        lock (gate) BodyBytesWritten = written;
    }

    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        stop.Cancel();
        try { listener.Stop(); listener.Close(); } catch { }
    }
}
