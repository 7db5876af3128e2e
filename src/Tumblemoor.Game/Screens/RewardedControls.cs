using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Ads;
using Tumblemoor.Game.Flow;

namespace Tumblemoor.Game.Screens;

/// <summary>
/// The rewarded-video controls of the level screens, wired to the scene's ads controller: the win
/// state's two offers (double the level's coins; after that, "+N" coins), the coin store's video offer,
/// and a no-internet pop-up for each panel, which the ads controller opens when the machine is offline
/// and the pop-up's own button closes.
/// </summary>
public static class RewardedControls
{
    public const string LevelPopUpName = "NoInternetConnectionpopUpLevel";
    public const string StorePopUpName = "NoInternetConnectionpopUpStore";
    public const string StoreVideoName = "Store Video";

    /// <summary>Hands the win state's offers to the ads controller and gives the coins offer its "+N".</summary>
    public static void AddToWinState(World world, WinStateParts parts, ScreenStyle style)
    {
        var ads = AdsBuilder.For(world);
        ads.GetMultiplyADSRewardButton = parts.MultiplyButton.Owner;
        ads.GetMoneyADSRewardButton = parts.MoneyButton.Owner;
        ads.PointsCollectedText = parts.CollectedPoints;
        parts.MultiplyButton.OnClick.Add(() => ads.ShowRewardedAdMultiply("Win"));
        parts.MoneyButton.OnClick.Add(() => ads.ShowRewardedAdLevelCompleteGetMoney("Win"));
        ads.LevelCompleteADSAddMoneyText = CoinAmount(world, parts.MoneyButton, style);
        ads.NoInternetConnectionpopUpLevel = NoInternetPopUp(world, parts.Root, LevelPopUpName, style);
    }

    /// <summary>The coin store's video offer: a green button with the coins it pays. A press reports the
    /// shop's video request through the level UI, then asks the ads controller for the video.</summary>
    public static void AddToStore(World world, PopUpParts parts, ScreenStyle style, UIManager ui)
    {
        var ads = AdsBuilder.For(world);
        var offer = UiKit.Button(world, parts.Contents, StoreVideoName, "FREE COINS", new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(820f, 200f),
            style.Reward, style.Text);
        offer.OnClick.Add(ui.MoneyForVideoAds);
        offer.OnClick.Add(() => ads.ShowRewardedAdStoreGetMoney("Store"));
        ads.StoreADSAddMoneyText = CoinAmount(world, offer, style);
        ads.NoInternetConnectionpopUpStore = NoInternetPopUp(world, parts.Root, StorePopUpName, style);
    }

    /// <summary>"+N" at the right end of an offer's face.</summary>
    static UIText CoinAmount(World world, UIButton button, ScreenStyle style)
    {
        var face = button.Owner.Children.First(c => c.Name == "Face");
        var box = UiKit.Element(world, face, "Amount", new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(200f, 90f));
        return UiKit.Label(box, "+0", ScreenStyle.BodySize, style.Gold, HorizontalAlign.Right);
    }

    /// <summary>A small pop-up over <paramref name="parent"/>, hidden until the ads controller activates it;
    /// its button hides it again.</summary>
    static SceneObject NoInternetPopUp(World world, SceneObject parent, string name, ScreenStyle style)
    {
        var root = UiKit.Fill(world, parent, name);
        UiKit.Plate(UiKit.Fill(world, root, "Shade"), style.Shade, 0f).TakesInput = true;
        var card = UiKit.Element(world, root, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820f, 560f));
        UiKit.Plate(UiKit.Fill(world, card, "Rim", -8f), style.Edge, ScreenStyle.CornerRadius + 8f);
        UiKit.Plate(UiKit.Fill(world, card, "Face"), style.Card);
        var title = UiKit.Element(world, card, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(700f, 110f));
        UiKit.Label(title, "NO INTERNET", ScreenStyle.HeadingSize * 0.8f, style.Text);
        var body = UiKit.Element(world, card, "Text", new Vector2(0.5f, 1f), new Vector2(0f, -185f), new Vector2(720f, 140f));
        UiKit.Label(body, "Videos need a connection.\nConnect and try again.", ScreenStyle.CaptionSize, style.Caption);
        var ok = UiKit.Button(world, card, ClosePopUpName, "OK", new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(360f, 130f), style.Accent, style.AccentText);
        var closer = ok.Owner.AddComponent(new ClosePopUp { ClosedObject = root });
        ok.OnClick.Add(closer.Close);
        root.SetActive(false);
        return root;
    }

    public const string ClosePopUpName = PopUp.CloseButtonName;
}
