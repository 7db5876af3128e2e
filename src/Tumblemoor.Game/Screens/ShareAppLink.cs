using Tumblemoor.Engine.Core;
using Tumblemoor.Game.Platform;

namespace Tumblemoor.Game.Screens;

/// <summary>Shares a text through the system's send intent; the share button calls
/// <see cref="ShareScreenshotWithText"/> with the text bound to it.</summary>
public sealed class ShareAppLink : Component
{
    /// <summary>A plain send of <paramref name="text"/> as "text/html", then "Share App Request". A share
    /// that fails ends here, without the event.</summary>
    public void ShareScreenshotWithText(string text)
    {
        try
        {
            ShareAndroid(World, text, "", "", "text/html", false, "Select sharing app");
        }
        catch (PlatformCallException e)
        {
            World.Log.Info("Share failed: " + e.Message);
            return;
        }
        World.Analytics.SendEvent("Share App Request");
    }

    /// <summary>Note the order: url comes before subject here, after it in <see cref="ShareAndroid"/>.</summary>
    public static void Share(World world, string body, string url, string subject, string mimeType, bool chooser, string chooserText) =>
        ShareAndroid(world, body, subject, url, mimeType, chooser, chooserText);

    public static void ShareMultiple(World world, string body, string url, string subject, string mimeType, bool chooser, string chooserText) =>
        ShareAndroid(world, body, subject, url, mimeType, chooser, chooserText);

    /// <summary>Builds the send intent (subject, text and, with a url, the stream extra) and starts it,
    /// through a chooser when asked. A failing bridge call throws <see cref="PlatformCallException"/>.</summary>
    public static void ShareAndroid(World world, string body, string subject, string? url, string mimeType, bool chooser, string chooserText)
    {
        var bridge = world.Bridge;
        using var intent = bridge.NewIntent();
        intent.SetAction(IntentNames.ActionSend);
        intent.SetType(mimeType);
        intent.PutExtra(IntentNames.ExtraSubject, subject);
        intent.PutExtra(IntentNames.ExtraText, body);
        if (!string.IsNullOrEmpty(url)) intent.PutExtraUri(IntentNames.ExtraStream, url);
        if (chooser)
        {
            using var picker = bridge.CreateChooser(intent, chooserText);
            bridge.StartActivity(picker);
        }
        else
        {
            bridge.StartActivity(intent);
        }
    }
}
