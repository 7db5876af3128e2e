using System.Text;
using Tumblemoor.Engine.Logging;

namespace Tumblemoor.Logging;

/// <summary>Standard output that also puts each whole line into the log, so a run's results are kept
/// with its messages.</summary>
sealed class LoggedOutput(TextWriter inner, ILogSink log) : TextWriter
{
    readonly StringBuilder line = new();

    public override Encoding Encoding => inner.Encoding;

    public override void Write(char value)
    {
        inner.Write(value);
        if (value == '\n') EndLine();
        else if (value != '\r') line.Append(value);
    }

    public override void Write(string? value)
    {
        if (value is null) return;
        inner.Write(value);
        foreach (char c in value)
        {
            if (c == '\n') EndLine();
            else if (c != '\r') line.Append(c);
        }
    }

    public override void WriteLine(string? value)
    {
        Write(value);
        Write('\n');
    }

    public override void Flush() => inner.Flush();

    void EndLine()
    {
        log.Write(LogLevel.Info, line.ToString());
        line.Clear();
    }
}
