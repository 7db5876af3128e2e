using System.Globalization;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Shared;

namespace Tumblemoor.Game.Screens;

/// <summary>The stars won over every level so far, on the start menu's door to the level map.</summary>
public sealed class StarTotal : Component
{
    public UIText? text;

    protected override void OnStart()
    {
        var prefs = World.Prefs;
        int upTo = MapReplay.FurthestLevel(World);
        if (text is not null) text.Text = "★ " + LevelStars.Total(prefs, upTo).ToString(CultureInfo.InvariantCulture);
    }
}
