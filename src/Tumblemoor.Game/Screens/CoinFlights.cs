using System.Globalization;
using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Economy;
using Tumblemoor.Game.Flow;
using Tumblemoor.Game.Play;
using Tumblemoor.Game.Sound;

namespace Tumblemoor.Game.Screens;

/// <summary>
/// Every change of the coins is seen and heard. Coins earned fly from where they were earned — the chest
/// after a win, else the control that was pressed (the claim button, the video's offer) — to the coin
/// counter, each with a coin sound and a bump of the counter, while a "+N" beside it counts up as they
/// land. Coins spent fly the other way, from the counter to what was bought, with the purchase sound, and
/// "−N" shows. The counter itself always shows the balance.
/// </summary>
public sealed class CoinFlights : Component
{
    /// <summary>The coin counter the coins fly to and from, and its coin picture (their exact target).</summary>
    public UIRect? counter;
    public UIRect? counterCoin;

    /// <summary>"+N" beside the counter.</summary>
    public UIText? tally;

    /// <summary>What shows and hides with the tally (its plate); the tally's own element when null.</summary>
    public UIRect? tallyBox;

    /// <summary>The coin pictures that fly, hidden while they wait.</summary>
    public List<UIRect> coins = new();

    /// <summary>Seconds one coin takes, and between two coins setting off.</summary>
    public const float FlightTime = 0.6f;
    public const float Stagger = 0.07f;

    /// <summary>At most this many coins fly for one change.</summary>
    public const int MostCoins = 10;

    /// <summary>Seconds "+N" stays once the last coin has landed.</summary>
    public const float TallyHold = 0.9f;

    int lastBalance = -1;
    bool winSeen;
    float elapsed = -1f;
    Vector2 from, to;
    int flying, landed, amount, shown;
    bool inward;
    float bump;

    /// <summary>Coins in the air now.</summary>
    public bool IsFlying => elapsed >= 0f && landed < flying;

    /// <summary>What the tally shows: the coins landed so far of the change in flight.</summary>
    public int Tallied => shown;

    public static CoinFlights? Of(World world) => world.Components<CoinFlights>().First;

    protected override void OnStart() => lastBalance = Coins.Balance(World.Prefs);

    protected override void OnLateFrame()
    {
        int balance = Coins.Balance(World.Prefs);
        if (lastBalance >= 0 && balance != lastBalance) Launch(balance - lastBalance);
        lastBalance = balance;
        if (elapsed >= 0f) Advance(World.Time.DeltaTime);
        if (bump > 0f && counter is not null)
        {
            bump = MathF.Max(0f, bump - World.Time.DeltaTime);
            counter.Scale = 1f + 0.9f * bump;
        }
    }

    void Launch(int change)
    {
        if (counter is null || counterCoin is null) return;
        var target = counterCoin.ScreenRect.Center;
        var source = Source();
        inward = change > 0;
        (from, to) = inward ? (source, target) : (target, source);
        amount = Math.Abs(change);
        flying = Math.Clamp(amount, 1, MostCoins);
        landed = 0;
        shown = 0;
        elapsed = 0f;
        // Coins spent show "−N" at once; coins earned show their tally from the first that lands.
        if (!inward)
        {
            shown = amount;
            if (SoundManager.Instance.IsLive()) SoundManager.Instance!.Purchase();
            ShowTally();
        }
        else (tallyBox ?? tally?.Rect)?.Visible = false;
        foreach (var c in coins) c.Visible = false;
    }

    /// <summary>Where the coins come from (or go to): the chest in the frame of a win, else the last press.</summary>
    Vector2 Source()
    {
        var session = GameManager.Instance;
        bool won = session.IsLive() && session.won;
        if (won && !winSeen)
        {
            winSeen = true;
            var box = World.Components<Finish>().First;
            var camera = Camera.Current(World);
            if (box is not null && camera is not null)
            {
                var p = camera.WorldToScreenPoint(box.Owner.Transform.Position);
                if (float.IsFinite(p.X) && float.IsFinite(p.Y))
                    return new Vector2(Math.Clamp(p.X, 0f, World.Screen.Width), Math.Clamp(p.Y, 0f, World.Screen.Height));
            }
        }
        var press = World.Pointer.Position;
        return press == Vector2.Zero ? new Vector2(World.Screen.Width / 2f, World.Screen.Height / 2f) : press;
    }

    void Advance(float dt)
    {
        elapsed += dt;
        var layer = UIRect.Of(Owner);
        float scale = layer.ContentScale;
        var origin = layer.ScreenRect;
        for (int i = 0; i < coins.Count; i++)
        {
            var coin = coins[i];
            float t = (elapsed - i * Stagger) / FlightTime;
            bool inFlight = i < flying && t >= 0f && t < 1f;
            coin.Visible = inFlight;
            if (i < flying && t >= 1f && i >= landed) Land(i);
            if (!inFlight || !(scale > 0f)) continue;
            // Out along a bow, to one side and the other in turn, easing in to land.
            float e = 1f - (1f - t) * (1f - t);
            var mid = (from + to) / 2f;
            var across = Vector2.Normalize(new Vector2(-(to - from).Y, (to - from).X) + new Vector2(1e-4f, 0f));
            var bend = mid + across * ((i % 2 == 0 ? 1f : -1f) * (60f + 25f * (i % 3)) * scale);
            var p = (1 - e) * (1 - e) * from + 2 * (1 - e) * e * bend + e * e * to;
            coin.Position = (p - new Vector2(origin.X, origin.Y)) / scale;
            coin.Scale = inward ? 1f - 0.3f * e : 0.7f + 0.3f * e;
        }
        float end = (flying - 1) * Stagger + FlightTime;
        if (elapsed >= end + TallyHold)
        {
            elapsed = -1f;
            (tallyBox ?? tally?.Rect)?.Visible = false;
        }
    }

    void Land(int i)
    {
        landed = i + 1;
        if (inward)
        {
            // The landed coins' share of the amount, so the last one brings the tally to the whole.
            shown = (int)((long)amount * landed / flying);
            ShowTally();
            bump = 0.15f;
        }
        if (SoundManager.Instance.IsLive()) SoundManager.Instance!.Coin();
    }

    void ShowTally()
    {
        if (tally is null) return;
        (tallyBox ?? tally.Rect).Visible = true;
        tally.Text = (inward ? "+" : "−") + shown.ToString(CultureInfo.InvariantCulture);
    }
}
