/*
 * Checks the exact calls that sharing makes to the platform, and the events sent around it.
 * RecordingBridge stands in for the platform and writes each call as a line of text, and its
 * intents write to the same list, so one comparison covers order, arguments and the release of
 * handles. Naming a call in FailOn makes it throw, which shows how a share ends halfway. The last
 * test uses the same recorded analytics for the level-start and banner events.
 */
using Tumblemoor.Engine.Core;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Platform;
using Tumblemoor.Game.Tests.Support;
using Tumblemoor.Game.Screens;

namespace Tumblemoor.Game.Tests.Services;

[Collection(GameStateCollection.Name)]
public sealed class ShareAppLinkTests : IDisposable
{
    readonly RecordingAnalytics analytics = new();
    readonly RecordingBridge bridge = new();
    readonly World world = new();

    public ShareAppLinkTests()
    {
        world.Services.Register<IAnalyticsService>(analytics);
        world.Services.Register<IPlatformBridge>(bridge);
    }

    /// <summary>Writes every bridge call as one line; a call named in <see cref="FailOn"/> throws.</summary>
    sealed class RecordingBridge : IPlatformBridge
    {
        public List<string> Calls { get; } = new();
        public string? FailOn { get; set; }
        int handles;

        /// <summary>
        /// Records the line before it may throw, so the failing call is itself in Calls. FailOn
        /// matches the start of the line: "start" catches "start intent1".
        /// </summary>
        void Call(string line)
        {
            Calls.Add(line);
            if (FailOn is not null && line.StartsWith(FailOn, StringComparison.Ordinal)) throw new PlatformCallException(line + " failed");
        }

        /// <summary>
        /// Handles are numbered from 1 in the order they are made, so in a share with a chooser the
        /// send intent is intent1 and the chooser intent2.
        /// </summary>
        public IPlatformIntent NewIntent() { Call("new intent"); return new Intent(this, ++handles); }
        public IPlatformIntent CreateChooser(IPlatformIntent target, string title) { Call($"chooser \"{title}\" for {target}"); return new Intent(this, ++handles); }
        public void StartActivity(IPlatformIntent intent) => Call($"start {intent}");

        sealed class Intent(RecordingBridge bridge, int handle) : IPlatformIntent
        {
            public void SetAction(string action) => bridge.Call($"{this} action {action}");
            public void SetType(string mimeType) => bridge.Call($"{this} type {mimeType}");
            public void PutExtra(string name, string value) => bridge.Call($"{this} {name} \"{value}\"");
            public void PutExtraUri(string name, string uri) => bridge.Call($"{this} {name} uri {uri}");
            /// <summary>
            /// Adds to the list directly, not through Call, so a release is recorded but never made
            /// to fail.
            /// </summary>
            public void Dispose() => bridge.Calls.Add($"release {this}");
            public override string ToString() => "intent" + handle;
        }
    }

    [Fact]
    public void The_share_button_starts_one_plain_html_send_intent_then_reports()
    {
        world.CreateObject("Share").AddComponent<ShareAppLink>().ShareScreenshotWithText("Dig with me!");
        Assert.Equal(
        [
            "new intent", "intent1 action ACTION_SEND", "intent1 type text/html", "intent1 EXTRA_SUBJECT \"\"",
            "intent1 EXTRA_TEXT \"Dig with me!\"", "start intent1", "release intent1",
        ], bridge.Calls);
        // The event is expected once, from a share whose calls all went through; the failure test
        // below expects none.
        Assert.Equal(["Share App Request"], analytics.Events.Select(e => e.Name));
    }

    [Fact]
    public void Share_puts_the_subject_and_the_url_in_their_own_extras_and_starts_the_chooser()
    {
        // With a chooser it is the chooser's intent that is started, and the handles are released
        // in reverse order, intent2 before intent1.
        ShareAppLink.Share(world, "body", "https://example.com/a", "subject", "text/plain", chooser: true, "Pick one");
        Assert.Equal(
        [
            "new intent", "intent1 action ACTION_SEND", "intent1 type text/plain", "intent1 EXTRA_SUBJECT \"subject\"",
            "intent1 EXTRA_TEXT \"body\"", "intent1 EXTRA_STREAM uri https://example.com/a",
            "chooser \"Pick one\" for intent1", "start intent2", "release intent2", "release intent1",
        ], bridge.Calls);
    }

    /// <summary>
    /// One case fails at the final call, the other while the intent is still being filled in.
    /// </summary>
    [Theory]
    [InlineData("start")]
    [InlineData("intent1 EXTRA_TEXT")]
    public void A_failing_bridge_call_ends_the_share_releases_its_handles_and_sends_no_event(string failingCall)
    {
        bridge.FailOn = failingCall;
        world.CreateObject("Share").AddComponent<ShareAppLink>().ShareScreenshotWithText("Dig with me!");
        Assert.Equal("release intent1", bridge.Calls[^1]);
        // A failing start is still recorded, so this check applies only to the other case, where
        // no start may be tried at all.
        Assert.DoesNotContain(bridge.Calls, c => c.StartsWith("start", StringComparison.Ordinal) && failingCall != "start");
        Assert.Empty(analytics.Events);
    }

    [Fact]
    public void Level_start_sends_the_level_as_text_and_a_banner_is_reported()
    {
        var session = world.CreateObject("GameManager").AddComponent<GameManager>();
        session.level = 7;
        var component = world.CreateObject("Analytics").AddComponent<Analitycs>();
        component.LevelStart();
        component.ShowBannerAD();
        Assert.Equal("Level Start", analytics.Events[0].Name);
        // IsType makes the number 7 fail here: the level has to be sent as text.
        Assert.Equal("7", Assert.IsType<string>(analytics.Events[0].Properties!["Level"]));
        Assert.Equal(("AD Shown", "Banner"), (analytics.Events[1].Name, analytics.Events[1].Properties!["Type"]));
    }

    public void Dispose() => world.Shutdown();
}
