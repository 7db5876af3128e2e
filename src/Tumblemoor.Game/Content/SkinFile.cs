using System.Text.Json.Serialization;

namespace Tumblemoor.Game.Content;

// The typed form of the skin catalogue (content/skins/skins.json): every skin in sequence order, with
// its price, its coins per ball and the look its treasures are drawn with. SkinLoader checks it whole.

public sealed record SkinFile
{
    [JsonRequired] public SkinData[] Skins { get; init; } = [];
}

public sealed record SkinData
{
    /// <summary>The skin's identity in saved state ("001"); never rename a shipped skin.</summary>
    [JsonRequired] public string Name { get; init; } = "";
    public string Title { get; init; } = "";
    public int RewardCoins { get; init; } = 1;
    public int Cost { get; init; } = 500;
    public bool PreUnlocked { get; init; }
    public LookData Look { get; init; } = new();
}

/// <summary>Colours as "#RRGGBB"; the pattern is one of bead, coin, roundGem, squareGem, heartGem, pearl,
/// starGem.</summary>
public sealed record LookData
{
    public string Pattern { get; init; } = "bead";
    public string Base { get; init; } = "#F9C738";
    public string Highlight { get; init; } = "#FFF7CC";
    public string Shade { get; init; } = "#9E610F";
}
