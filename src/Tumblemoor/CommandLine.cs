/*
 * Turns the argument array into one GameOptions, or prints help, the version or a single error
 * line and returns null with an exit code. Parse builds the option tree, lets the parser read the
 * arguments, then goes through help, value checks, version and data folder in that order, ending
 * at the first that applies. The subcommands are not run here: their name travels in the result's
 * Command, which is null for plain play. Given, ParseSize and Plain serve Parse, the first telling
 * an omitted text option from an empty one. No state is kept between calls.
 */
using System.CommandLine;
using Tumblemoor.Game.ScriptedPlay;
using Tumblemoor.Game.Shared;
using Tumblemoor.Shared;

namespace Tumblemoor;

/// <summary>The program's options, parsed with System.CommandLine.</summary>
public static class CommandLine
{
    /// <summary>
    /// Written by hand and printed after each problem Parse finds, so an option added to or renamed
    /// in Parse has to be changed here too. The hidden solve-worker command is left out of it.
    /// </summary>
    public const string Usage = "usage: Tumblemoor [--data-dir DIR] [--level N] [--autoplay] [--levels K] [--buy] [--take-double] [--open SCREEN] [--headless] [--frames N] [--screenshot FILE] [--size WxH] [--ads fill|nofill|slow|offline] [--offline] [--from-notification ID] [--verbose] | analytics | notifications | solve --level N [--budget S] [--human] | icons DIR | --version (--help for more)";

    /// <summary>Parses <paramref name="args"/>. Returns the options, or null with the exit code to end with
    /// (0 after --help, 2 after a bad argument, which has printed its one usage line).</summary>
    public static GameOptions? Parse(string[] args, TextWriter output, TextWriter error, out int exitCode)
    {
        // Recursive lets --data-dir also stand after a subcommand, as in "analytics --data-dir
        // DIR". The root's other options are not recursive and are refused there.
        var dataDir = new Option<string>("--data-dir") { Description = "Where saved state, the log and service records live", HelpName = "DIR", Recursive = true };
        // The nullable number keeps an omitted option (null) apart from a typed 0, which the
        // checks below refuse.
        var level = new Option<int?>("--level") { Description = "Open level N after the launch steps (the saved level is not changed; a win saves as usual)", HelpName = "N" };
        var autoplay = new Option<bool>("--autoplay") { Description = "Press the screens' controls and play each level's scripted solution, as a player would" };
        var open = new Option<string>("--open") { Description = "Open a screen once the first level shows, for a look or a screenshot: " + string.Join(", ", ScreenTour.Screens), HelpName = "SCREEN" };
        // An unknown screen becomes a parser error and so comes out through result.Errors below.
        // The help text above is joined from the same list, so the two stay in step.
        open.AcceptOnlyFromAmong(ScreenTour.Screens);
        var levels = new Option<int?>("--levels") { Description = "Play K levels in a row through the screens, from launch (implies --autoplay)", HelpName = "K" };
        var verbose = new Option<bool>("--verbose") { Description = "Show every log line on the console, not only warnings and errors" };
        var headless = new Option<bool>("--headless") { Description = "No window: run the simulation at a fixed 60 frames per second" };
        var frames = new Option<int?>("--frames") { Description = "Stop after N frames", HelpName = "N" };
        var screenshot = new Option<string>("--screenshot") { Description = "Save a PNG of the last frame before exiting (window only)", HelpName = "FILE" };

        var size = new Option<string>("--size") { Description = $"Open the window at W x H pixels (each {MinWindowSide} to {MaxWindowSide}), e.g. 1080x1920", HelpName = "WxH" };
        var fromNotification = new Option<int?>("--from-notification") { Description = "Start as opened from notification ID (what its \"open\" action passes)", HelpName = "ID" };
        var offline = new Option<bool>("--offline") { Description = "Report no internet connection, to try the offline paths" };
        var takeDouble = new Option<bool>("--take-double") { Description = "With --autoplay: after each win, take the offer to double the coins with a video" };
        var buy = new Option<bool>("--buy") { Description = "With --autoplay: buy the next treasure on the start menu whenever the coins cover it" };
        // The four modes are not registered with the parser. The check below compares the text
        // itself, case-sensitively, so "Fill" is refused; a new mode has to be added to that
        // pattern, the help name and Usage.
        var ads = new Option<string>("--ads") { Description = "How the ads service behaves this run: fill (every load gets an ad), nofill (none does), slow (six seconds a load), offline (no network)", HelpName = "fill|nofill|slow|offline" };
        var root = new RootCommand("Tumblemoor: dig channels through the sand and guide the treasures into the chest.")
        {
            dataDir, level, autoplay, levels, open, headless, frames, screenshot,
        };
        // An option is recognised only once it belongs to a command: creating the variable above
        // is not enough, it must be in the initializer or added here.
        root.Options.Add(fromNotification);
        root.Options.Add(offline);
        root.Options.Add(ads);
        root.Options.Add(takeDouble);
        root.Options.Add(buy);
        root.Options.Add(size);
        root.Options.Add(verbose);
        var count = new Option<int>("--count") { Description = "How many events to print", HelpName = "N", DefaultValueFactory = _ => 20 };
        root.Subcommands.Add(new Command("analytics", "Print the last analytics events in the outbox, one JSON object a line") { count });
        root.Subcommands.Add(new Command("notifications", "List the notification channels and the schedule"));
        // A second option that shares its name with the root's --level but belongs to solve.
        // Values must be read from the one that fits the command, which is why the code below
        // tests the command's name before using it. Required makes a bare "solve" a parser error.
        var solveLevel = new Option<int>("--level") { Description = "The level to find a plan for", HelpName = "N", Required = true };
        var budget = new Option<int>("--budget") { Description = "Seconds the search may take", HelpName = "S", DefaultValueFactory = _ => 120 };
        var human = new Option<bool>("--human") { Description = "Only a plan a finger can play: a calm pace, a reaction time between strokes, every stroke on screen, and wins in 9 of 10 wobbled replays" };
        root.Subcommands.Add(new Command("solve", "Find a stroke plan that wins level N; print it in the level file's solution format") { solveLevel, budget, human });
        root.Subcommands.Add(new Command("solve-worker", "Play the solver's trials from standard input (started by solve)") { Hidden = true });
        var iconsDir = new Argument<string>("DIR") { Description = "The folder to write the icon theme's tree into" };
        root.Subcommands.Add(new Command("icons", "Write the program's icon as PNGs of every launcher size and an SVG (used by the packaging)") { iconsDir });
        // Playing is the root's own action; without one the parser would ask for a command.
        root.SetAction(_ => 0);

        var result = root.Parse(args);
        // Help first: a command's help needs none of the command's required options.
        if (result.Action is not null && result.Action.GetType().Name.Contains("Help", StringComparison.Ordinal))
        {
            exitCode = result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return null;
        }
        // The first matching case wins, so one problem is reported even when several exist. Parser
        // errors must stay first, because reading a value that failed to convert throws. The "is <
        // 1" tests do not match null, so an omitted option passes. The tests on the command's name
        // keep the limits of --count, --budget and solve's --level away from runs that do not have
        // those options. For example, "--levels 0" passes the first three cases and stops at
        // "--levels must be 1 or more".
        string? problem = result.Errors.Count > 0 ? Plain(result.Errors[0].Message)
            : result.GetValue(level) is < 1 ? "--level must be 1 or more"
            : result.GetValue(level) is > Counting.MaxLevel ? $"--level must be at most {Counting.MaxLevel}"
            : result.GetValue(levels) is < 1 ? "--levels must be 1 or more"
            : result.GetValue(buy) && !result.GetValue(autoplay) && result.GetValue(levels) is null ? "--buy goes with --autoplay or --levels"
            : result.GetValue(frames) is < 0 ? "--frames must be 0 or more"
            : result.GetValue(ads) is { } adsMode && adsMode is not ("fill" or "nofill" or "slow" or "offline") ? $"--ads takes fill, nofill, slow or offline, not '{adsMode}'"
            : Given(result, size) is { } sz && ParseSize(sz) is null ? $"--size takes W x H pixels, each {MinWindowSide} to {MaxWindowSide}, as 540x960, not '{sz}'"
            : Given(result, size) is not null && result.GetValue(headless) ? "--size sizes the window, so it cannot go with --headless"
            : Given(result, dataDir) is { } d && string.IsNullOrWhiteSpace(d) ? "--data-dir needs a folder, not an empty name"
            : Given(result, screenshot) is { } s && string.IsNullOrWhiteSpace(s) ? "--screenshot needs a file name"
            : result.GetValue(screenshot) is not null && result.GetValue(headless) ? "--screenshot needs the window, so it cannot go with --headless"
            : result.CommandResult.Command.Name == "analytics" && result.GetValue(count) < 1 ? "--count must be 1 or more"
            : result.CommandResult.Command.Name == "solve" && result.GetValue(solveLevel) < 1 ? "--level must be 1 or more"
            : result.CommandResult.Command.Name == "solve" && result.GetValue(solveLevel) > Counting.MaxLevel ? $"--level must be at most {Counting.MaxLevel}"
            : result.CommandResult.Command.Name == "solve" && result.GetValue(budget) < 1 ? "--budget must be 1 or more"
            : result.CommandResult.Command.Name == "icons" && string.IsNullOrWhiteSpace(result.GetValue(iconsDir)) ? "icons needs a folder, not an empty name"
            : null;
        if (problem is not null)
        {
            // The final full stop is trimmed so that the message and the usage join into one line
            // with a semicolon.
            error.WriteLine($"{problem.TrimEnd('.')}; {Usage}");
            exitCode = 2;
            return null;
        }
        // Comes after the checks, so --version beside a bad value reports the value, and before
        // the data folder is looked up, so it works where no default folder can be found. Action
        // is tested for null because the subcommands set none of their own.
        if (result.Action is not null && result.Action.GetType().Name.Contains("Version", StringComparison.Ordinal))
        {
            exitCode = result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return null;
        }

        var dir = result.GetValue(dataDir);
        string command = result.CommandResult.Command == root ? "" : result.CommandResult.Command.Name;
        // Only an omitted --data-dir asks for the default folder, and that call refills problem
        // with the reason when it returns null. A given folder is made absolute here.
        string? dataFolder = dir is null ? GameOptions.DefaultDataDir(out problem) : Path.GetFullPath(dir);
        // The "or" patterns all belong to "command is", so the null test covers the three names
        // alike. Plain play, analytics and notifications stop without a folder; solve,
        // solve-worker and icons go on with an empty DataDir.
        if (dataFolder is null && command is "" or "analytics" or "notifications")
        {
            error.WriteLine(problem);
            exitCode = 2;
            return null;
        }
        exitCode = 0;
        // Values that depend on the command are picked by its name. The fallbacks 120 and 20
        // repeat the defaults of --budget and --count and should change with them. Giving --levels
        // turns Autoplay on by itself. The folder for icons cannot be null at this point, since a
        // blank one was refused above.
        return new GameOptions
        {
            DataDir = dataFolder ?? "",
            Level = result.CommandResult.Command.Name == "solve" ? result.GetValue(solveLevel) : result.GetValue(level),
            SolveBudget = result.CommandResult.Command.Name == "solve" ? result.GetValue(budget) : 120,
            SolveHuman = result.CommandResult.Command.Name == "solve" && result.GetValue(human),
            Autoplay = result.GetValue(autoplay) || result.GetValue(levels) is not null,
            Levels = result.GetValue(levels),
            Open = result.GetValue(open),
            Headless = result.GetValue(headless),
            Verbose = result.GetValue(verbose),
            Frames = result.GetValue(frames),
            Screenshot = result.GetValue(screenshot),
            Command = result.CommandResult.Command == root ? null : result.CommandResult.Command.Name,
            FromNotification = result.GetValue(fromNotification),
            Offline = result.GetValue(offline),
            Ads = result.GetValue(ads),
            TakeDouble = result.GetValue(takeDouble),
            Buy = result.GetValue(buy),
            WindowSize = Given(result, size) is { } given ? ParseSize(given) : null,
            Count = result.CommandResult.Command.Name == "analytics" ? result.GetValue(count) : 20,
            OutputDir = result.CommandResult.Command.Name == "icons" ? Path.GetFullPath(result.GetValue(iconsDir)!) : null,
        };
    }

    /// <summary>
    /// Both limits are inclusive and apply to each side separately: 200x7680 is accepted, 199x960
    /// is not. The help text and the error message quote them as well.
    /// </summary>
    public const int MinWindowSide = 200;
    public const int MaxWindowSide = 7680;

    /// <summary>"540x960" (or with a capital X or a ×) as a width and a height, or null.</summary>
    public static (int Width, int Height)? ParseSize(string text)
    {
        // At most five digits a side keeps the numbers far below int's overflow, so "100000x900"
        // fails to match instead of throwing in int.Parse. Spaces around the separator are
        // allowed, as in "540 x 960".
        var m = System.Text.RegularExpressions.Regex.Match(text.Trim(), @"^(\d{1,5})\s*[xX×]\s*(\d{1,5})$");
        if (!m.Success) return null;
        int w = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        int h = int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        // A well-formed size outside the limits gives null just like malformed text, so the caller
        // has one message for both.
        return w is >= MinWindowSide and <= MaxWindowSide && h is >= MinWindowSide and <= MaxWindowSide ? (w, h) : null;
    }

    /// <summary>The option's text when it was given on the command line (even as an empty text), else null.</summary>
    static string? Given(ParseResult result, Option<string> option) =>
        result.GetResult(option) is { Implicit: false } ? result.GetValue(option) ?? "" : null;

    /// <summary>The parser's type-conversion message, in words a player reads.</summary>
    static string Plain(string message)
    {
        // The greedy first group lets the typed value contain quotes of its own. A message with
        // 'abc' and '--level' in those places becomes "--level takes a whole number, not 'abc'";
        // one that does not fit the pattern is passed on unchanged.
        var m = System.Text.RegularExpressions.Regex.Match(message, "Cannot parse argument '(.*)' for option '(.*?)'");
        return m.Success ? $"{m.Groups[2].Value} takes a whole number, not '{m.Groups[1].Value}'" : message;
    }
}
