using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.UI;

namespace Tumblemoor.Game.Flow;

/// <summary>The close button of a pop-up: <see cref="Close"/> hides <see cref="ClosedObject"/>.</summary>
public sealed class ClosePopUp : Component
{
    public SceneObject? ClosedObject;

    /// <summary>Hides the pop-up: with its closing transition when it is a panel, else at once.</summary>
    public void Close()
    {
        if (!ClosedObject.IsLive()) return;
        if (ClosedObject.GetComponent<UIPanel>() is { } panel) panel.Close();
        else ClosedObject.SetActive(false);
    }
}
