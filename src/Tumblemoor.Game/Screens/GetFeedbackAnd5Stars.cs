using Tumblemoor.Engine.Core;
using Tumblemoor.Game.Platform;

namespace Tumblemoor.Game.Screens;

/// <summary>The rate prompt's three answers: "Yes" opens the store page, "No" the feedback form, "Later"
/// nothing. Each reports its answer. Closing the prompt is the panel's own business.</summary>
public sealed class GetFeedbackAnd5Stars : Component
{
    public void OpenPlayStore()
    {
        Answer("Yes");
        World.UrlOpener.OpenURL(World.Settings.StorePageUrl);
    }

    public void OpenFeedbackForm()
    {
        Answer("No");
        World.UrlOpener.OpenURL(World.Settings.Feedback.FormUrl);
    }

    public void Later() => Answer("Later");

    void Answer(string answer) =>
        World.Analytics.SendEvent("App Review", new Dictionary<string, object> { ["Answer"] = answer });
}
