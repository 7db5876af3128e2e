namespace Tumblemoor.Game.Platform;

/// <summary>
/// The build settings: service keys and ids and the outside URLs. The program reads them from its
/// settings file and checks them at start; an empty value means "not configured". The API key is a
/// secret: never log or show more than <see cref="Redact"/> gives.
/// </summary>
public sealed record BuildSettings
{
    public AnalyticsSettings Analytics { get; init; } = new();
    public AdsSettings Ads { get; init; } = new();
    public StoreSettings Store { get; init; } = new();
    public FeedbackSettings Feedback { get; init; } = new();
    public SocialSettings Social { get; init; } = new();

    /// <summary>The store's listing page of the game: https://host/store/apps/details?id=app id;
    /// empty without a store host.</summary>
    public string StorePageUrl => Store.Host.Length == 0 ? ""
        : $"https://{Store.Host}/store/apps/details?id={Uri.EscapeDataString(Store.AppId)}";

    /// <summary>At most the first four characters of a secret, for messages that must name it.</summary>
    public static string Redact(string secret) => secret.Length <= 4 ? new string('*', secret.Length) : secret[..4] + "…";
}

/// <summary>The analytics service: its API key (32 lowercase hexadecimal characters) and the https
/// endpoint events are posted to; with no endpoint nothing leaves the machine.</summary>
public sealed record AnalyticsSettings
{
    public string ApiKey { get; init; } = "";
    public string Endpoint { get; init; } = "";
}

/// <summary>The ads service's application id and the unit id of each kind of ad.</summary>
public sealed record AdsSettings
{
    public string AppId { get; init; } = "";
    public string BannerUnitId { get; init; } = "";
    public string RewardedUnitId { get; init; } = "";
    public string InterstitialUnitId { get; init; } = "";

    /// <summary>Level scenes ask for the service's published test ads instead of these units.</summary>
    public bool TestMode { get; init; }

    /// <summary>The desktop service: seconds a load takes.</summary>
    public double LoadSeconds { get; init; } = 0.8;

    /// <summary>The desktop service: the share of loads that get an ad, 0 to 1.</summary>
    public double FillRate { get; init; } = 1.0;

    /// <summary>The desktop service: the message of a load that got no ad.</summary>
    public string NoFillMessage { get; init; } = "No fill";

    /// <summary>The desktop service: the message of a load that could not reach the ad network.</summary>
    public string NetworkErrorMessage { get; init; } = "Network error";
}

/// <summary>Where the game's store listing lives.</summary>
public sealed record StoreSettings
{
    public string Host { get; init; } = "";
    public string AppId { get; init; } = "com.Brindlewop.Tumblemoor";
}

public sealed record FeedbackSettings
{
    /// <summary>The https link of the feedback form.</summary>
    public string FormUrl { get; init; } = "";
}

public sealed record SocialSettings
{
    public string AppId { get; init; } = "";
}
