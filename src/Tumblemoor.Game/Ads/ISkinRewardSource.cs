namespace Tumblemoor.Game.Ads;

/// <summary>The skin sequence as the ads read it: the coins each skin pays per ball, position i holding
/// skin number i + 1. The shop list on the "Shop" object provides it.</summary>
public interface ISkinRewardSource
{
    IReadOnlyList<int> SkinRewardCoins { get; }
}
