using Tumblemoor.Engine.Logging;
using Tumblemoor.Game.Platform;

namespace Tumblemoor.Services;

/// <summary>
/// The send intent on the desktop: its text (and its link, on a line of its own) goes to the clipboard,
/// and a toast tells the player to paste it where they like. Without a clipboard the share fails with a
/// toast that sharing is not available.
/// </summary>
public sealed class DesktopShareBridge(Log log, Func<string, bool> copyToClipboard, Action<string> toast) : IPlatformBridge
{
    public const string CopiedMessage = "Copied to the clipboard: paste it to share";
    public const string UnavailableMessage = "Sharing is not available on this computer";

    public IPlatformIntent NewIntent() => new Intent(null, "");

    public IPlatformIntent CreateChooser(IPlatformIntent target, string title) => new Intent((Intent)target, title);

    public void StartActivity(IPlatformIntent intent)
    {
        var send = (Intent)intent;
        while (send.Target is { } target) send = target;
        if (send.Action != IntentNames.ActionSend) throw new PlatformCallException($"nothing handles the action \"{send.Action}\"");
        var text = send.Extras.GetValueOrDefault(IntentNames.ExtraText, "");
        if (send.Extras.GetValueOrDefault(IntentNames.ExtraStream) is { Length: > 0 } link) text = text.Length > 0 ? text + "\n" + link : link;

        bool copied;
        try
        {
            copied = copyToClipboard(text);
        }
        catch (Exception e)
        {
            log.Info($"clipboard: {e.Message}");
            copied = false;
        }
        if (!copied)
        {
            toast(UnavailableMessage);
            throw new PlatformCallException("no clipboard to share through");
        }
        toast(CopiedMessage);
    }

    /// <summary>TextCopy's clipboard; false when the machine has none.</summary>
    public static bool SystemClipboard(string text)
    {
        TextCopy.ClipboardService.SetText(text);
        return true;
    }

    sealed class Intent(Intent? target, string title) : IPlatformIntent
    {
        public Intent? Target { get; } = target;
        public string Title { get; } = title;
        public string Action { get; private set; } = "";
        public string Type { get; private set; } = "";
        public Dictionary<string, string> Extras { get; } = new();

        public void SetAction(string action) => Action = action;
        public void SetType(string mimeType) => Type = mimeType;
        public void PutExtra(string name, string value) => Extras[name] = value;

        public void PutExtraUri(string name, string uri)
        {
            if (!Uri.TryCreate(uri, UriKind.Absolute, out _)) throw new PlatformCallException($"not a URI: {uri}");
            Extras[name] = uri;
        }

        public void Dispose() { }
    }
}
