using System.Diagnostics;

namespace Tumblemoor.Tests.Support;

/// <summary>A small RAM disk (tmpfs) of its own, mounted for one test and unmounted after it, with a way to
/// fill it to the last byte and to give the room back.</summary>
sealed class SmallDisk : IDisposable
{
    SmallDisk(string path) => Path = path;

    public string Path { get; }
    string Filler => System.IO.Path.Combine(Path, "filler");

    /// <summary>Null when this machine may mount one (Linux, as root, with mount); otherwise why not.</summary>
    public static string? WhyNot => whyNot.Value;

    static readonly Lazy<string?> whyNot = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return "a tmpfs needs Linux";
        if (Environment.UserName != "root") return "mounting a tmpfs needs root";
        try
        {
            using var probe = Mount(64);
            return null;
        }
        catch (InvalidOperationException e)
        {
            return $"mounting a tmpfs is not allowed here: {e.Message}";
        }
    });

    public static SmallDisk Mount(int kilobytes)
    {
        var dir = Directory.CreateTempSubdirectory("tumblemoor-disk-").FullName;
        var (code, output) = Command("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k,mode=0755", "tmpfs", dir);
        if (code != 0)
        {
            Directory.Delete(dir);
            throw new InvalidOperationException(output.Trim());
        }
        return new SmallDisk(dir);
    }

    /// <summary>Writes into a filler file until the disk refuses another byte.</summary>
    public void Fill()
    {
        using var filler = new FileStream(Filler, FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try
        {
            while (true) filler.Write(block);
        }
        catch (IOException)
        {
            // full
        }
        try
        {
            filler.Write(block.AsSpan(0, 1));
            while (true) filler.Write(block.AsSpan(0, 1));
        }
        catch (IOException)
        {
            // full to the byte
        }
    }

    CancellationTokenSource? filling;
    Thread? filler;

    /// <summary>Fills the disk and keeps it full, taking back at once whatever room a program frees (a
    /// database that drops its journal), until <see cref="Free"/>.</summary>
    public void KeepFull()
    {
        Fill();
        filling = new CancellationTokenSource();
        var token = filling.Token;
        filler = new Thread(() =>
        {
            while (!token.IsCancellationRequested)
            {
                Fill();
                Thread.Sleep(5);
            }
        }) { IsBackground = true };
        filler.Start();
    }

    /// <summary>Stops keeping the disk full and gives all the filler's room back.</summary>
    public void Free()
    {
        filling?.Cancel();
        filler?.Join();
        filling = null;
        filler = null;
        File.Delete(Filler);
    }

    public void Dispose()
    {
        filling?.Cancel();
        filler?.Join();
        Command("umount", "-l", Path);
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }

    static (int Code, string Output) Command(string name, params string[] args)
    {
        var start = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start)!;
            string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, output);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, $"{name}: {e.Message}");
        }
    }
}

/// <summary>A test that runs the program on a small disk of its own: skipped, with the reason, where no
/// tmpfs may be mounted (not Linux, not root, or a container that forbids it).</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (SmallDisk.WhyNot is { } reason) Skip = reason;
    }
}
