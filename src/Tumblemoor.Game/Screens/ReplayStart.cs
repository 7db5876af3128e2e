using Tumblemoor.Engine.Core;
using Tumblemoor.Game.Shared;

namespace Tumblemoor.Game.Screens;

/// <summary>
/// A replay (retry, restart, replay of a won level) plays again at once: when the level starts with
/// "Is Reload Level" set, the start menu is hidden as its play button would, which clears the flag and
/// reports no level start. A fresh level shows its menu.
/// </summary>
public sealed class ReplayStart : Component
{
    public UIManager? ui;

    protected override void OnStart()
    {
        if (ui is not null && World.Prefs.GetInt(PrefKeys.IsReloadLevel, 0) != 0) ui.HideMenu();
    }
}
