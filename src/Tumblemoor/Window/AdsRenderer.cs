using System.Numerics;
using Raylib_cs;
using Tumblemoor.Services.Ads;

namespace Tumblemoor.Window;

/// <summary>
/// Draws the desktop ads service's house ads over the game: the banner strip at the bottom of the window,
/// and a full-screen interstitial or rewarded video with its close control (and, for a rewarded video,
/// the countdown to the reward). Nothing is drawn, and nothing costs, while no ad is on screen.
/// </summary>
sealed class AdsRenderer(Font font)
{
    static readonly Color Night = new(24, 20, 46, 255);
    static readonly Color Dusk = new(74, 44, 110, 255);
    static readonly Color Sand = new(232, 190, 120, 255);
    static readonly Color SandDark = new(196, 146, 84, 255);
    static readonly Color Gold = new(255, 204, 64, 255);
    static readonly Color Wood = new(120, 74, 40, 255);
    static readonly Color[] Gems = [new(236, 72, 96, 255), new(72, 170, 236, 255), new(110, 220, 120, 255), new(255, 204, 64, 255), new(190, 110, 240, 255)];

    /// <summary>The close control of a full-screen ad in a window of this size: a round button at the top
    /// right, large enough for a finger.</summary>
    public static (Vector2 Centre, float Radius) CloseButton(int width, int height)
    {
        float r = MathF.Max(22f, MathF.Min(width, height) * 0.045f);
        return (new Vector2(width - r - 18f, r + 18f), r);
    }

    public static bool HitsClose(Vector2 point, int width, int height)
    {
        var (c, r) = CloseButton(width, height);
        return Vector2.Distance(point, c) <= r * 1.3f;   // a little slack around the button
    }

    public void Draw(DesktopAds ads, int width, int height)
    {
        int bannerHeight = ads.BannerHeight(height);
        if (bannerHeight > 0 && ads.Banner is { } banner) DrawBanner(banner, width, height, bannerHeight);
        if (ads.Open is { } open) DrawFullScreen(open, width, height);
    }

    // ───────────────────────────── banner ─────────────────────────────

    void DrawBanner(DesktopAd banner, int width, int height, int strip)
    {
        int top = height - strip;
        Raylib.DrawRectangleGradientH(0, top, width, strip, Night, Dusk);
        Raylib.DrawRectangle(0, top, width, 2, Gold);

        float h = strip;
        // A little chest with gems spilling over it.
        var chest = new Rectangle(h * 0.35f, top + h * 0.3f, h * 0.8f, h * 0.55f);
        Raylib.DrawRectangleRounded(chest, 0.25f, 6, Wood);
        Raylib.DrawRectangle((int)chest.X, (int)(chest.Y + chest.Height * 0.35f), (int)chest.Width, (int)MathF.Max(2f, h * 0.07f), Gold);
        for (int i = 0; i < 3; i++)
            Raylib.DrawCircleV(new Vector2(chest.X + chest.Width * (0.25f + 0.25f * i), chest.Y - h * 0.02f), h * 0.1f, Gems[i]);

        // A "Play" button on the right, and the small label every ad carries.
        float bw = MathF.Max(60f, h * 1.5f), bh = h * 0.5f;
        var button = new Rectangle(width - bw - h * 0.3f, top + (h - bh) / 2f, bw, bh);

        float textX = chest.X + chest.Width + h * 0.3f;
        float room = button.X - h * 0.2f - textX;
        float title = MathF.Max(12f, h * 0.3f);
        FittedText("Tumblemoor Gems", new Vector2(textX, top + h * 0.18f), title, room, Color.White);
        FittedText("New treasure every week", new Vector2(textX, top + h * 0.18f + title * 1.1f), title * 0.7f, room, new Color(210, 200, 240, 255));
        Raylib.DrawRectangleRounded(button, 0.5f, 8, Gold);
        CentredText("Play", button, bh * 0.55f, Night);
        Badge(banner.IsTest ? "Test Ad" : "Ad", new Vector2(4f, top + 4f), MathF.Max(10f, h * 0.18f));
    }

    // ───────────────────────────── full screen ─────────────────────────────

    void DrawFullScreen(FullScreenAd open, int width, int height)
    {
        Raylib.DrawRectangle(0, 0, width, height, new Color(8, 6, 20, 235));
        float margin = MathF.Min(width, height) * 0.07f;
        var card = new Rectangle(margin, margin * 1.6f, width - 2f * margin, height - 3.2f * margin);
        Raylib.DrawRectangleGradientEx(card, Dusk, Night, Night, Dusk);
        DrawShaft(card, open.Elapsed);

        float unit = MathF.Min(card.Width, card.Height);
        float title = unit * 0.075f;
        var titleBox = new Rectangle(card.X, card.Y + card.Height * 0.04f, card.Width, title * 1.3f);
        CentredText("Dig deeper in Tumblemoor", titleBox, title, Color.White);
        var sub = new Rectangle(card.X, titleBox.Y + titleBox.Height, card.Width, title);
        CentredText("Cut the sand, guide the treasures home", sub, title * 0.6f, new Color(220, 210, 245, 255));

        if (open.Rewarded) DrawCountdown(open, card, unit);
        Badge(open.Ad.IsTest ? "Test Ad" : "Ad", new Vector2(card.X + 8f, card.Y + 8f), MathF.Max(12f, unit * 0.035f));
        DrawClose(open, width, height);
    }

    /// <summary>The house artwork: a shaft of sand with a channel, treasures rolling down into a chest.</summary>
    void DrawShaft(Rectangle card, float time)
    {
        float w = card.Width * 0.5f, x = card.X + (card.Width - w) / 2f;
        float top = card.Y + card.Height * 0.24f, bottom = card.Y + card.Height * 0.78f;
        Raylib.DrawRectangleRounded(new Rectangle(x, top, w, bottom - top), 0.08f, 8, Sand);
        // A winding channel through the sand.
        float cx = x + w / 2f;
        for (int i = 0; i < 24; i++)
        {
            float t = i / 23f;
            float y = top + (bottom - top) * t;
            float off = MathF.Sin(t * 6.3f) * w * 0.22f;
            Raylib.DrawCircleV(new Vector2(cx + off, y), w * 0.09f, SandDark);
        }
        // Treasures on their way down.
        for (int i = 0; i < 5; i++)
        {
            float t = (time * 0.25f + i / 5f) % 1f;
            float y = top + (bottom - top) * t;
            float off = MathF.Sin(t * 6.3f) * w * 0.22f;
            Raylib.DrawCircleV(new Vector2(cx + off, y), w * 0.05f, Gems[i]);
        }
        var chest = new Rectangle(cx - w * 0.3f, bottom - w * 0.05f, w * 0.6f, w * 0.3f);
        Raylib.DrawRectangleRounded(chest, 0.2f, 6, Wood);
        Raylib.DrawRectangle((int)chest.X, (int)(chest.Y + chest.Height * 0.35f), (int)chest.Width, (int)MathF.Max(3f, w * 0.03f), Gold);
    }

    void DrawCountdown(FullScreenAd open, Rectangle card, float unit)
    {
        float size = unit * 0.06f;
        var line = new Rectangle(card.X, card.Y + card.Height * 0.84f, card.Width, size * 1.3f);
        string text = open.Earned ? "Reward earned! Close to collect" : $"Reward in {open.SecondsLeft}";
        CentredText(text, line, size, open.Earned ? Gold : Color.White);

        // How much of the video is left.
        float barW = card.Width * 0.7f, barH = MathF.Max(6f, unit * 0.015f);
        var bar = new Rectangle(card.X + (card.Width - barW) / 2f, line.Y + line.Height + barH, barW, barH);
        Raylib.DrawRectangleRounded(bar, 1f, 6, new Color(255, 255, 255, 60));
        float done = Math.Clamp(open.Elapsed / open.Length, 0f, 1f);
        if (done > 0f) Raylib.DrawRectangleRounded(bar with { Width = barW * done }, 1f, 6, Gold);
        if (!open.Earned && open.CloseShown)
        {
            var warn = new Rectangle(card.X, bar.Y + barH * 2f, card.Width, size);
            CentredText("Closing now earns no reward", warn, size * 0.6f, new Color(255, 170, 170, 255));
        }
    }

    void DrawClose(FullScreenAd open, int width, int height)
    {
        var (c, r) = CloseButton(width, height);
        if (open.CloseShown)
        {
            Raylib.DrawCircleV(c, r, new Color(255, 255, 255, 235));
            float a = r * 0.45f, t = MathF.Max(2f, r * 0.16f);
            Raylib.DrawLineEx(c + new Vector2(-a, -a), c + new Vector2(a, a), t, Night);
            Raylib.DrawLineEx(c + new Vector2(-a, a), c + new Vector2(a, -a), t, Night);
        }
        else
        {
            // Until the close control shows, a ring fills up towards it.
            float done = Math.Clamp(open.Elapsed / open.CloseDelay, 0f, 1f);
            Raylib.DrawRing(c, r * 0.7f, r * 0.85f, -90f, -90f + 360f * done, 32, new Color(255, 255, 255, 160));
        }
    }

    // ───────────────────────────── text ─────────────────────────────

    /// <summary>Text shrunk to fit <paramref name="room"/> pixels of width; left out when it would be too small to read.</summary>
    void FittedText(string text, Vector2 at, float size, float room, Color color)
    {
        float wide = Raylib.MeasureTextEx(font, text, size, 0f).X;
        if (wide > room) size *= room / wide;
        if (size >= 9f) Raylib.DrawTextEx(font, text, at, size, 0f, color);
    }

    void CentredText(string text, Rectangle box, float size, Color color)
    {
        var extent = Raylib.MeasureTextEx(font, text, size, 0f);
        Raylib.DrawTextEx(font, text, new Vector2(box.X + (box.Width - extent.X) / 2f, box.Y + (box.Height - extent.Y) / 2f), size, 0f, color);
    }

    void Badge(string text, Vector2 at, float size)
    {
        var extent = Raylib.MeasureTextEx(font, text, size, 0f);
        var box = new Rectangle(at.X, at.Y, extent.X + size * 0.6f, extent.Y + size * 0.2f);
        Raylib.DrawRectangleRounded(box, 0.3f, 4, Gold);
        CentredText(text, box, size, Night);
    }
}
