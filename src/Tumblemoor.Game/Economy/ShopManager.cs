using Tumblemoor.Engine.Core;
using Tumblemoor.Game.Shared;

namespace Tumblemoor.Game.Economy;

/// <summary>
/// The shop list: one entry per skin, in sequence order, made when the shop is created. It keeps the one
/// skins array every skin component works with, and the selection of a skin.
/// </summary>
public sealed class ShopManager : Singleton<ShopManager>
{
    public BallDATA[] skins = [];

    /// <summary>Template of one entry; its root carries a <see cref="BallHolder"/>.</summary>
    public Template? ballHolderTemplate;

    /// <summary>Where the entries are made (the scroll list's content).</summary>
    public Transform? contentTransform;

    public List<BallHolder> ballHolders = new();

    protected override void OnCreate()
    {
        base.OnCreate();
        GenerateHolders();
        SetSelectedBall();
    }

    public void GenerateHolders()
    {
        if (ballHolderTemplate is null) return;
        foreach (var skin in skins)
        {
            var entry = World.Instantiate(ballHolderTemplate, contentTransform?.Position ?? default, 0f, contentTransform?.Owner);
            if (entry.GetComponent<BallHolder>() is not { } holder) continue;
            holder.Set(skin);
            ballHolders.Add(holder);
        }
    }

    /// <summary>Marks and selects the skin saved under "Selected"; a name that matches no skin marks none
    /// and writes nothing.</summary>
    public void SetSelectedBall()
    {
        var name = World.Prefs.GetString(PrefKeys.Selected, "001");
        foreach (var holder in ballHolders)
        {
            if (holder.data?.Name == name)
            {
                holder.Selected(true);
                SelectBall(holder.data);
            }
            else
            {
                holder.Selected(false);
            }
        }
    }

    /// <summary>Selects <paramref name="skin"/>: its name, coins per ball and number go to the saved
    /// selection, which is saved; its entry is marked.</summary>
    public void SelectBall(BallDATA skin)
    {
        WriteSelection(World, skin);
        foreach (var holder in ballHolders) holder.Selected(ReferenceEquals(holder.data, skin));
    }

    /// <summary>The three selection keys, then a save; shared with the buy-next control's own selection.</summary>
    internal static void WriteSelection(World world, BallDATA skin)
    {
        var prefs = world.Prefs;
        prefs.SetString(PrefKeys.Selected, skin.Name);
        prefs.SetInt(PrefKeys.RewardCoins, skin.RewardCoins);
        prefs.SetInt(PrefKeys.TreasureType, skin.TressureNumber);
        prefs.Save();
    }

    /// <summary>The skins of the shop on <paramref name="shop"/>, or of the live shop list, or the world's
    /// catalogue when the scene has neither.</summary>
    internal static BallDATA[] SkinsOf(World world, Engine.Core.SceneObject? shop)
    {
        if (shop.IsLive() && shop.GetComponent<ShopManager>() is { } onShop) return onShop.skins;
        if (IsInitialized) return Instance!.skins;
        return SkinCatalogue.Of(world).Skins;
    }
}
