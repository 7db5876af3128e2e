using System.Globalization;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.UI;

namespace Tumblemoor.Game.Flow;

/// <summary>The level label: "Level " and the session's level number, written once at creation. The
/// level session is built before the screens, so a later level shows its final number.</summary>
public sealed class LevelDisplay : Component
{
    public UIText? levelText;

    protected override void OnCreate()
    {
        levelText = GetComponent<UIText>();
        if (levelText is null) return;
        var session = GameManager.Instance;
        int level = session.IsLive() ? session.level : 0;
        levelText.Text = "Level " + level.ToString(CultureInfo.InvariantCulture);
    }
}
