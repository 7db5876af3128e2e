/*
 * Starts Tumblemoor.dll under the dotnet host, waits for it to end and returns its exit code with
 * everything it printed. The public entry points differ in the command put in front, the
 * environment and the folder the program is taken from, and they meet in the private Run. Running
 * as "nobody" uses a copy of the output folder, made on first use and kept until the test process
 * exits.
 */
using System.Diagnostics;

namespace Tumblemoor.Tests.Support;

/// <summary>Runs the built program as its own process, with the environment changes given (a null value
/// removes the variable).</summary>
static class ProgramProcess
{
    public static (int ExitCode, string Stdout, string Stderr) Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, TimeSpan? timeout = null, string? workingDirectory = null) =>
        Run(args, environment, timeout, prefix: [], AppContext.BaseDirectory, workingDirectory);

    /// <summary>Runs the program under another program (<paramref name="prefix"/>: its path and its
    /// arguments before the program's own command), such as faketime.</summary>
    public static (int ExitCode, string Stdout, string Stderr) RunUnder(string[] prefix, IEnumerable<string> args, TimeSpan? timeout = null) =>
        Run(args, null, timeout, prefix, AppContext.BaseDirectory);

    /// <summary>Whether <see cref="RunAsNobody"/> can run here: as root, with setpriv.</summary>
    public static bool CanRunAsNobody => OperatingSystem.IsLinux() && Environment.UserName == "root" && File.Exists("/usr/bin/setpriv");

    /// <summary>Runs the program as the unprivileged user "nobody", from a copy of the program that user
    /// may read; <paramref name="display"/> is the X display it gets, if any.</summary>
    public static (int ExitCode, string Stdout, string Stderr) RunAsNobody(IEnumerable<string> args, string? display = null) =>
        Run(args, new Dictionary<string, string?> { ["HOME"] = "/tmp", ["DOTNET_CLI_HOME"] = "/tmp", ["DISPLAY"] = display }, null,
            prefix: ["/usr/bin/setpriv", "--reuid=65534", "--regid=65534", "--clear-groups", "--"], ReadableCopy.Value);

    /// <summary>
    /// Lazy lets one thread make the copy while others wait for it, so test classes running in
    /// parallel share a single folder.
    /// </summary>
    static readonly Lazy<string> ReadableCopy = new(() => OperatingSystem.IsLinux() ? MakeReadableCopy() : AppContext.BaseDirectory);

    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    static string MakeReadableCopy()
    {
        var copy = Directory.CreateTempSubdirectory("tumblemoor-program-").FullName;
        // Folders come first because File.Copy does not create a missing target folder.
        foreach (var dir in Directory.GetDirectories(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(copy, Path.GetRelativePath(AppContext.BaseDirectory, dir)));
        foreach (var file in Directory.GetFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(copy, Path.GetRelativePath(AppContext.BaseDirectory, file)));
        // This is mode 0755. On Unix a temporary subdirectory starts as 0700, which user 65534
        // could not enter, so the root of the copy needs opening as much as its contents do; on
        // folders the execute bit is what permits entry.
        var readable = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        File.SetUnixFileMode(copy, readable);
        foreach (var dir in Directory.GetDirectories(copy, "*", SearchOption.AllDirectories)) File.SetUnixFileMode(dir, readable);
        foreach (var file in Directory.GetFiles(copy, "*", SearchOption.AllDirectories)) File.SetUnixFileMode(file, readable);
        // Later runs reuse the copy, so it can only go when the test process ends. An IOException
        // while deleting leaves the folder behind and does not disturb the exit.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(copy, recursive: true); } catch (IOException) { } };
        return copy;
    }

    static (int ExitCode, string Stdout, string Stderr) Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment, TimeSpan? timeout, string[] prefix, string programDir, string? workingDirectory = null)
    {
        var dll = Path.Combine(programDir, "Tumblemoor.dll");
        // When the tests themselves run under dotnet, the same host runs the program; under any
        // other executable, "dotnet" is looked up on the PATH.
        var dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        // With a prefix, its first element becomes the executable and dotnet moves into the
        // arguments: setpriv, its options, "--", dotnet, Tumblemoor.dll, then the program's own
        // arguments.
        var start = new ProcessStartInfo(prefix.Length > 0 ? prefix[0] : dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (workingDirectory is not null) start.WorkingDirectory = workingDirectory;
        foreach (var a in prefix.Skip(1)) start.ArgumentList.Add(a);
        if (prefix.Length > 0) start.ArgumentList.Add(dotnet);
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        // The start environment begins as a copy of this process's variables, so names not listed
        // are inherited. RunAsNobody without a display therefore has to pass null to take away a
        // DISPLAY the test run may have.
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }

        using var process = Process.Start(start)!;
        // Both pipes are drained while the program runs; otherwise one that fills a pipe would
        // block on writing and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout ?? TimeSpan.FromMinutes(1)))
        {
            // The whole tree has to go: under a prefix the program may be a child process, and a
            // survivor holding the pipes open would keep the reads in the message below from
            // finishing.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the program did not finish:\n{stdout.Result}{stderr.Result}");
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Trimming also removes the carriage return of a Windows line ending and any indentation:
    /// "a\r\n\n b\n" gives "a" and "b".
    /// </summary>
    public static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
