using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace Tumblemoor.Tests.Desktop;

/// <summary>
/// An analytics endpoint on the loopback interface. Each request is answered by the next scripted
/// answer (the last one repeats): accept (200), refuse (503), or hang (store the events, never answer).
/// Accepted events are kept once per insert id, in arrival order, as the real endpoint de-duplicates.
/// </summary>
sealed class LoopbackCollector : IDisposable
{
    public enum Answer { Accept, Refuse, Hang }

    readonly HttpListener listener = new();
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
        int port = FreePort();
        Url = $"http://127.0.0.1:{port}/batch";
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        _ = Task.Run(Serve);
    }

    public string Url { get; }
    public int Requests { get; private set; }
    public int Duplicates { get; private set; }
    /// <summary>A batch holding an event this matches is answered 400, whatever the script says.</summary>
    public Func<JsonElement, bool>? Rejects { get; init; }
    public List<string> ApiKeys { get; } = new();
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
            lock (gate)
            {
                Requests++;
                answer = script.Count > 0 ? script.Dequeue() : last;
                using var doc = JsonDocument.Parse(body);
                bool rejected = Rejects is { } rejects && doc.RootElement.GetProperty("events").EnumerateArray().Any(rejects);
                if (rejected)
                {
                    context.Response.StatusCode = 400;
                    context.Response.Close();
                    continue;
                }
                ApiKeys.Add(doc.RootElement.GetProperty("api_key").GetString()!);
                // A hung request was stored by the endpoint, but its answer never comes back.
                if (answer != Answer.Refuse)
                    foreach (var e in doc.RootElement.GetProperty("events").EnumerateArray())
                    {
                        if (insertIds.Add(e.GetProperty("insert_id").GetString()!)) accepted.Add(e.Clone());
                        else Duplicates++;
                    }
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
