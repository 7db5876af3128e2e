using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Numerics;
using Raylib_cs;
using Tumblemoor.Engine.Core;
using Tumblemoor.Game.Economy;
using Tumblemoor.Game.Screens;
using Tumblemoor.Icon;
using Tumblemoor.Services.Ads;
using Tumblemoor.Sound;
using Tumblemoor.Shared;

namespace Tumblemoor.Window;

/// <summary>
/// Owns the desktop window and drives the world from it: each frame polls input, runs the world's frame,
/// then draws it. Escape and the window's close button end the run cleanly, saving the store.
/// </summary>
public static class WindowHost
{
    /// <summary>The window's title, which is also its class: the launcher's StartupWMClass names it.</summary>
    public const string Title = "Tumblemoor";
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    /// <summary>The window is never made smaller than this on either side.</summary>
    public const int SmallestWindow = 200;

    /// <summary>Runs until the window closes or, with --frames, for that many frames. A scripted run
    /// (--frames) advances the world by a fixed 1/60 s per frame and draws as fast as it can; otherwise
    /// the world gets the real frame time and the window keeps to 60 frames per second.
    /// <paramref name="beforeFrame"/> (scripted play) runs each frame after input, before the world's
    /// frame, with the frame's number. The run also ends once <paramref name="finished"/> says so.
    /// <paramref name="worldReady"/> is the world's setup still running on another thread while the window
    /// opens: nothing here touches the world before it is done.</summary>
    internal static int Run(World world, GameOptions options, IPointerSink pointer, RaylibAudioBackend? audio, Action<int>? beforeFrame = null, Func<bool>? finished = null, Task? worldReady = null)
    {
        var log = world.Log;
        bool scripted = options.Frames is not null;

        if (!Open(options))
        {
            opened = null;
            log.Error("window: cannot open a window (no display?); try --headless, or xvfb-run -a");
            // The world's setup ends first, whatever became of it: the window could not show it anyway.
            try { worldReady?.Wait(); } catch (AggregateException) { }
            world.Shutdown();
            return 2;
        }
        Raylib.SetTargetFPS(scripted ? 0 : 60);
        Raylib.SetWindowMinSize(SmallestWindow, SmallestWindow);

        var font = GameFont.Load(log);
        var renderer = new Renderer(font, log);
        if (worldReady is not null)
        {
            try
            {
                if (!worldReady.IsCompleted) renderer.WarmUp();
                worldReady.GetAwaiter().GetResult();
            }
            catch
            {
                renderer.Dispose();
                Raylib.UnloadFont(font);
                Close();
                throw;
            }
        }
        var letterbox = new Letterbox();
        var ads = world.Cover as DesktopAds;
        var adsRenderer = new AdsRenderer(font);
        void OnSceneBuilding(int _) => AdoptWindowSize(world, ads);
        world.SceneBuilding += OnSceneBuilding;
        var input = new WindowPointer(pointer);
        var overlay = new FrameOverlay(font);
        // A frame that falls behind runs at most two physics steps; the game slows down instead of
        // spending ever more of each frame catching up. Scripted runs take fixed 1/60 s frames, which
        // never reach the limit.
        world.Time.MaxStepsPerFrame = 2;
        var times = new FrameTimes();
        var updateTimes = new FrameTimes();
        var clock = Stopwatch.StartNew();
        double last = 0;
        string? screenshot = options.Screenshot;
        bool screenshotFailed = false;
        // Ctrl+C, a polite kill or a closed terminal ends the game like the close button, saving on the
        // way out, and the exit code says which signal it was.
        using var stop = new StopSignals();
        int firstScene = world.ActiveSceneIndex;
        bool startLogged = false;
        // The warm-up under the splash ends, at the latest, when the first scene after it shows.
        using var warmUpEnd = new CancellationTokenSource();
        try
        {
            if (options.Frames is 0 && screenshot is not null)
            {
                log.Error("screenshot: --frames 0 draws nothing, so no screenshot was written");
                screenshotFailed = true;
            }
            bool endedEarly = false;
            for (int frame = 0; options.Frames is not int limit || frame < limit; frame++)
            {
                if (Raylib.WindowShouldClose() || stop.Stopped) break;
                if (finished?.Invoke() == true)
                {
                    endedEarly = true;
                    break;
                }

                // ── input ──
                KeyTaps.Read();
                if (KeyTaps.Pressed(KeyboardKey.F3)) overlay.Visible = !overlay.Visible;
                // The banner's strip is kept only while a banner shows; a level in play is letterboxed above it.
                int strip = BannerStrip(ads);
                if (ads?.Open is not null)
                {
                    // A full-screen ad takes every press; the game under it gets none.
                    input.HoldBack();
                    if (Raylib.IsMouseButtonPressed(MouseButton.Left) && AdsRenderer.HitsClose(Raylib.GetMousePosition(), Raylib.GetScreenWidth(), Raylib.GetScreenHeight()))
                        ads.Close();
                }
                else if (strip > 0 && Raylib.IsMouseButtonPressed(MouseButton.Left) && Raylib.GetMousePosition().Y >= Raylib.GetScreenHeight() - strip
                         && ads!.PressBanner())
                {
                    // The banner takes the press; the game under it gets none of it.
                    input.HoldBack();
                    ShopPanel.Open(world);
                }
                input.Poll(world.Screen.Height, letterbox);
                beforeFrame?.Invoke(frame);

                // ── update ──
                float dt = scripted ? 1f / 60f : Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f);
                double updateStart = clock.Elapsed.TotalMilliseconds;
                world.RunFrame(dt);
                overlay.NoteTimeScale(world.Time.TimeScale);
                audio?.Update();
                updateTimes.Add(clock.Elapsed.TotalMilliseconds - updateStart);

                // ── draw ──
                bool lastFrame = options.Frames is int n && frame == n - 1;
                screenshotFailed |= !DrawFrame(world, renderer, letterbox, strip, ads, adsRenderer, overlay, times, lastFrame ? screenshot : null, log);

                if (frame == 0 || !startLogged && world.ActiveSceneIndex != firstScene)
                {
                    startLogged = LogStart(world, frame, firstScene, log);
                    if (startLogged) warmUpEnd.Cancel();
                }
                // The title bar's icon comes after the first picture, which painting it would hold back, and
                // so do the grain tiles, painted on other threads while the splash shows.
                if (frame == 0)
                {
                    SetIcon(world);
                    SurfaceTiles.BeginPainting();
                    var warmUp = PlayWarmUp.Begin(log, warmUpEnd.Token);
                    // The warm-up plays while the splash shows. A scripted run's splash rushes by in fixed
                    // steps, so it keeps the splash on screen until the warm-up is done: its levels then
                    // start as a player's do, after a splash shown in real time.
                    if (scripted && frame + 1 < options.Frames) warmUp.Wait();
                }
                double now = clock.Elapsed.TotalMilliseconds;
                times.Add(now - last);
                last = now;
            }
            // Closed by the player, or done before its frames ran out (--levels), with --screenshot asked
            // for: the last picture, drawn once more.
            if ((options.Frames is null || endedEarly) && screenshot is not null)
                screenshotFailed |= !DrawFrame(world, renderer, letterbox, BannerStrip(ads), ads, adsRenderer, overlay, times, screenshot, log);
            if (scripted)
                log.Info($"window: {world.Screen.Width} x {world.Screen.Height}, {times.Summary()}, {renderer.MeshUploads} mesh uploads; of which the world's frame: {updateTimes.Summary(withRate: false)}");
        }
        finally
        {
            world.Shutdown();
            world.SceneBuilding -= OnSceneBuilding;
            letterbox.Dispose();
            renderer.Dispose();
            Raylib.UnloadFont(font);
            Close();
        }
        if (stop.Stopped) return stop.ExitCode;
        // A screenshot that was asked for and not written is a failed run, not a success.
        return screenshotFailed ? ExitCode.Failed : ExitCode.Ok;
    }

    /// <summary>Whether the window is open: null until it is asked for, and again once it is closed.</summary>
    static bool? opened;

    /// <summary>Opens the window ahead of its run, while the rest of the start goes on (the window
    /// library's own start is the longest single part of the wait for the first frame); false when it
    /// cannot open, which the run then reports as when it opens the window itself.</summary>
    internal static bool OpenAhead(GameOptions options) => Open(options);

    /// <summary>Closes a window opened ahead of a run that did not start; nothing once the run has closed it.</summary>
    internal static void CloseAhead()
    {
        if (opened == true) Close();
        opened = null;
    }

    static bool Open(GameOptions options)
    {
        if (opened is bool done) return done;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        var (windowWidth, windowHeight) = options.WindowSize ?? (DefaultWidth, DefaultHeight);
        Raylib.InitWindow(windowWidth, windowHeight, Title);
        opened = Raylib.IsWindowReady();
        return opened.Value;
    }

    static void Close()
    {
        Raylib.CloseWindow();
        opened = null;
    }

    /// <summary>How long the start took, for the log: the first picture (the splash), then the first scene
    /// after it. True once both are logged.</summary>
    static bool LogStart(World world, int frame, int firstScene, Engine.Logging.Log log)
    {
        double seconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        if (frame == 0)
        {
            log.Info($"window: first frame drawn {seconds:0.00} s after the process started");
            return false;
        }
        log.Info($"window: scene {world.ActiveSceneIndex} drawn {seconds:0.00} s after the process started, after scene {firstScene}");
        return true;
    }

    /// <summary>Draws one frame; false when a screenshot was asked for and could not be written.</summary>
    static bool DrawFrame(World world, Renderer renderer, Letterbox letterbox, int bannerStrip, DesktopAds? ads, AdsRenderer adsRenderer, FrameOverlay overlay, FrameTimes times, string? screenshot, Engine.Logging.Log log)
    {
        Raylib.BeginDrawing();
        letterbox.Begin(world.Screen.Width, world.Screen.Height, bannerStrip);
        renderer.Draw(world, letterbox.PictureWidth, letterbox.PictureHeight);
        letterbox.End();
        // The ads lie over everything of the game, in the window's own pixels.
        if (ads is not null) adsRenderer.Draw(ads, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        overlay.Draw(times, renderer);
        bool saved = screenshot is null || SaveScreenshot(screenshot, log);
        Raylib.EndDrawing();
        return saved;
    }

    /// <summary>A new scene takes the window's size, less the banner's strip at the bottom while a banner
    /// shows (so the camera's view and the UI canvas both keep clear of it), in the shape and at least at the
    /// size the game lays itself out for (<see cref="ScreenFit"/>); a level in play keeps the size it started
    /// with and is letterboxed in a window resized under it, rather than cropped.</summary>
    static void AdoptWindowSize(World world, DesktopAds? ads)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w <= 0 || h <= 0) return;
        var (width, height) = ScreenFit.GameScreen(w, h - BannerStrip(ads));
        if (width != world.Screen.Width || height != world.Screen.Height) world.Screen.SetSize(width, height);
    }

    /// <summary>Pixels of the banner at the bottom of the window now: 0 with no banner on screen.</summary>
    static int BannerStrip(DesktopAds? ads)
    {
        int h = Raylib.GetScreenHeight();
        return Math.Clamp(ads?.BannerHeight(h) ?? 0, 0, Math.Max(0, h - 1));
    }

    /// <summary>Saves what has been drawn so far this frame, before the buffers swap.</summary>
    static bool SaveScreenshot(string path, Engine.Logging.Log log)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        try
        {
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"screenshot: cannot write {full}: {e.Message}");
            return false;
        }
        var image = Raylib.LoadImageFromScreen();
        // Blended drawing leaves the framebuffer's alpha below one in places; the picture is opaque.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        bool saved = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        // Where the picture went is the run's result: it goes to the console as well as the log.
        if (saved)
        {
            log.Info($"screenshot saved to {full}");
            Console.Out.WriteLine($"screenshot saved to {full}");
        }
        else log.Error($"screenshot: cannot write {full}");
        return saved;
    }

    /// <summary>The title bar's and task switcher's icon: the launcher's picture, painted from the world's
    /// skins at a few sizes so the desktop can take the one that fits (painting them takes a few
    /// milliseconds of the start; larger sizes come from the installed icon theme).</summary>
    static unsafe void SetIcon(World world)
    {
        var icon = AppIcon.For(SkinCatalogue.Of(world));
        int[] sizes = [16, 32, 48, 64];
        var images = new Image[sizes.Length];
        for (int i = 0; i < sizes.Length; i++)
        {
            images[i] = Raylib.GenImageColor(sizes[i], sizes[i], Color.Blank);
            icon.Render(sizes[i]).CopyTo(new Span<byte>(images[i].Data, sizes[i] * sizes[i] * 4));
        }
        fixed (Image* first = images) Raylib.SetWindowIcons(first, images.Length);
        foreach (var image in images) Raylib.UnloadImage(image);
    }
}
