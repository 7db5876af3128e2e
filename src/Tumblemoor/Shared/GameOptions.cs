namespace Tumblemoor.Shared;

/// <summary>What the command line asked for.</summary>
public sealed record GameOptions
{
    public required string DataDir { get; init; }
    public int? Level { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>With --autoplay: how many levels to play through the screens.</summary>
    public int? Levels { get; init; }
    /// <summary>A screen to open once the first level shows (window only), or null.</summary>
    public string? Open { get; init; }
    public bool Headless { get; init; }
    /// <summary>The console shows every log line, not only warnings and errors.</summary>
    public bool Verbose { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>The window's size at start (--size), or null for the default 540 × 960.</summary>
    public (int Width, int Height)? WindowSize { get; init; }
    /// <summary>A command beside the game ("analytics", "notifications"), or null to play.</summary>
    public string? Command { get; init; }
    /// <summary>The notification whose "open" started this run (its id), if any.</summary>
    public int? FromNotification { get; init; }
    /// <summary>Report no internet connection, whatever the machine has.</summary>
    public bool Offline { get; init; }
    /// <summary>The ads service's behaviour for this run (fill, nofill, slow, offline), or null for the
    /// settings file's.</summary>
    public string? Ads { get; init; }
    /// <summary>Scripted play takes the doubling offer after each win.</summary>
    public bool TakeDouble { get; init; }
    /// <summary>With --autoplay: buy the next treasure on each start menu whenever the coins cover it.</summary>
    public bool Buy { get; init; }
    /// <summary>How many events the analytics command prints.</summary>
    public int Count { get; init; } = 20;
    /// <summary>Where the icons command writes its files.</summary>
    public string? OutputDir { get; init; }
    /// <summary>Seconds the solve command's search may take.</summary>
    public int SolveBudget { get; init; } = 120;
    /// <summary>solve --human: search only plans a finger can play.</summary>
    public bool SolveHuman { get; init; }

    /// <summary>$XDG_DATA_HOME/Tumblemoor, else ~/.local/share/Tumblemoor; always an absolute path. A home
    /// that is not an existing folder gives null and <paramref name="problem"/>: a folder relative to
    /// wherever the game was started would be a different save for every start folder. Without HOME (or
    /// with an empty one) the home is the account's, as the system records it.</summary>
    public static string? DefaultDataDir(out string? problem)
    {
        problem = null;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "Tumblemoor");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (!string.IsNullOrEmpty(home) && Path.IsPathRooted(home) && Directory.Exists(home)) return Path.Combine(home, ".local", "share", "Tumblemoor");
        problem = $"no data folder: the home folder ({(string.IsNullOrEmpty(home) ? "none" : $"HOME={home}")}) is not an existing folder and XDG_DATA_HOME is not set; "
            + "give the game its folder with --data-dir DIR, or set HOME or XDG_DATA_HOME";
        return null;
    }
}
