using System.Globalization;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Shared;

namespace Tumblemoor.Game.Flow;

/// <summary>The coin counter: shows "Money" every frame, so any change of the balance shows by the next
/// frame. The text is only rewritten when the balance changed.</summary>
public sealed class CoinDisplay : Component
{
    public UIText? moneyText;

    int shown;
    bool hasShown;

    protected override void OnFrame()
    {
        if (moneyText is null) return;
        int money = World.Prefs.GetInt(PrefKeys.Money, 0);
        if (hasShown && money == shown) return;
        shown = money;
        hasShown = true;
        moneyText.Text = money.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnStart() => OnFrame();
}
