using Tumblemoor.Game.Platform;

namespace Tumblemoor.Services.Ads;

/// <summary>
/// How the desktop ads service behaves: how long a load takes, how many loads get an ad, what a failed
/// one says, and how long a full-screen ad keeps the player. From the settings file's ads section, or
/// from --ads for one run.
/// </summary>
public sealed record AdsBehaviour
{
    public const string Modes = "fill|nofill|slow|offline";

    public double LoadSeconds { get; init; } = 0.8;
    public double FillRate { get; init; } = 1.0;
    public string NoFillMessage { get; init; } = "No fill";
    public string NetworkErrorMessage { get; init; } = "Network error";

    /// <summary>No load reaches the network: every one fails with <see cref="NetworkErrorMessage"/>.</summary>
    public bool Offline { get; init; }

    /// <summary>Seconds before a full-screen ad's close control appears.</summary>
    public float CloseDelay { get; init; } = 2.5f;

    /// <summary>Seconds of a rewarded video; watched to the end, it earns its reward.</summary>
    public float RewardedSeconds { get; init; } = 6f;

    /// <summary>What a rewarded video earns, as the ad network reports it.</summary>
    public double RewardAmount { get; init; } = 10;
    public string RewardType { get; init; } = "coins";

    /// <summary>A player who closes every ad as soon as the close control appears, and watches rewarded
    /// videos to the end first (scripted play).</summary>
    public bool ClosesByItself { get; init; }

    public static AdsBehaviour FromSettings(AdsSettings s) => new()
    {
        LoadSeconds = s.LoadSeconds,
        FillRate = s.FillRate,
        NoFillMessage = s.NoFillMessage,
        NetworkErrorMessage = s.NetworkErrorMessage,
    };

    /// <summary>The settings' behaviour changed by an --ads mode (null keeps it): "fill" always fills,
    /// "nofill" never does, "slow" takes six seconds a load, "offline" reaches no network.</summary>
    public AdsBehaviour WithMode(string? mode) => mode switch
    {
        null => this,
        "fill" => this with { FillRate = 1.0 },
        "nofill" => this with { FillRate = 0.0 },
        "slow" => this with { LoadSeconds = 6.0 },
        "offline" => this with { Offline = true },
        _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, $"--ads takes {Modes}"),
    };
}
