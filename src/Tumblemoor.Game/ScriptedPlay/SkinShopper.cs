using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Economy;
using Tumblemoor.Game.Shared;
using Tumblemoor.Game.Screens;

namespace Tumblemoor.Game.ScriptedPlay;

/// <summary>
/// The scripted player's shopping: on the start menu, before play, it presses the buy-next control
/// whenever the balance covers the next skin, then closes the new-treasure panel — every press a pointer
/// event at the control's place, as a player makes it. Reports each purchase once.
/// </summary>
public sealed class SkinShopper(World world)
{
    int? buyNextBefore;

    /// <summary>Raised once per purchase: the line naming the skin and the balance after it.</summary>
    public event Action<string>? Purchased;

    /// <summary>Makes this frame's press on the start menu; true while it still has shopping to do, so
    /// play waits.</summary>
    public bool BeforePlay()
    {
        if (buyNextBefore is int before)
        {
            int now = world.Prefs.GetInt(PrefKeys.BuyNext, 0);
            if (now == before) return true; // the press reaches the control in the coming frame
            buyNextBefore = null;
            if (now > before && BuyNext.IsInitialized && BuyNext.Instance!.skins is { } skins && now - 1 < skins.Length)
            {
                var skin = skins[now - 1];
                Purchased?.Invoke(Line(skin, Coins.Balance(world.Prefs)));
            }
        }

        if (RewardPanelShown())
        {
            ScreenControls.Click(world, EconomyUIBuilder.CloseRewardName);
            return true;
        }

        if (!BuyNext.IsInitialized || BuyNext.Instance is not { } buyNext || !buyNext.Owner.ActiveInHierarchy) return false;
        if (buyNext.skins.Length == 0) return true; // the control has not started yet: look again next frame
        int n = world.Prefs.GetInt(PrefKeys.BuyNext, 0);
        if (n < 0 || n >= buyNext.skins.Length || Coins.Balance(world.Prefs) < buyNext.skins[n].Cost) return false;
        if (!ScreenControls.Click(world, EconomyUIBuilder.BuyNextName)) return false;
        buyNextBefore = n;
        return true;
    }

    bool RewardPanelShown() =>
        world.Find(TreasureRewardPanel.Name)?.GetComponent<UIPanel>() is { IsShown: true };

    public static string Line(BallDATA skin, int balance) =>
        $"bought treasure {skin.Name} ({skin.Title}) for {skin.Cost} coins: {balance} coins left";
}
