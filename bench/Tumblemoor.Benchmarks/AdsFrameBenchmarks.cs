using BenchmarkDotNet.Attributes;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Engine.Storage;
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Platform;
using Tumblemoor.Services.Ads;
using Tumblemoor.Game.Scenes;

namespace Tumblemoor.Benchmarks;

/// <summary>
/// What the ads cost a frame while none is on screen: level 1 at rest with no ads service, and with the
/// desktop service covering nothing (its rewarded ad and interstitial loaded, no banner: a first session).
/// The two must read the same, and allocate nothing.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class AdsFrameBenchmarks
{
    [Params(false, true)]
    public bool DesktopAds { get; set; }

    World world = null!;
    DesktopAds? ads;

    [GlobalSetup]
    public void Setup()
    {
        var content = GameContent.Locate();
        world = new World(new WorldServices { Log = new Log(), Prefs = PreferencesStore.InMemory() });
        if (DesktopAds)
        {
            var ids = new AdsSettings { AppId = AdUnitIds.TestAppId, BannerUnitId = AdUnitIds.TestBanner, RewardedUnitId = AdUnitIds.TestRewarded, InterstitialUnitId = AdUnitIds.TestInterstitial };
            ads = new DesktopAds(ids, new AdsBehaviour { LoadSeconds = 0.2 }, new Log());
            world.Services.Register<IAdsService>(ads).Register<BuildSettings>(new BuildSettings { Ads = ids });
            world.Cover = ads;
        }
        content.Install(world);
        world.LoadSceneNow(1);
        for (int i = 0; i < 900; i++) Frame();
        if (ads is { Open: not null }) throw new InvalidOperationException("no ad may be on screen");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Shutdown();
        ads?.Dispose();
    }

    [Benchmark(Description = "level 1 at rest, no ad on screen")]
    public void Frame() => world.RunFrame(1f / 60f);
}
