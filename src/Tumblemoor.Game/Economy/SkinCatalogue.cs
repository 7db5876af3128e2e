using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Engine.UI;

namespace Tumblemoor.Game.Economy;

/// <summary>
/// Every skin in sequence order, as the content's skin file lists them: position i holds
/// <see cref="BallDATA.TressureNumber"/> i + 1, and the first, "001", is owned from the start. The shop list
/// of each level scene is made with this array, and every skin component takes it from there.
/// </summary>
public sealed class SkinCatalogue
{
    public const string IconPrefix = "treasure-";

    public SkinCatalogue(IReadOnlyList<BallDATA> skins)
    {
        if (skins.Count == 0) throw new ArgumentException("a catalogue needs at least one skin", nameof(skins));
        Skins = skins.ToArray();
    }

    public BallDATA[] Skins { get; }

    /// <summary>The catalogue of a world with no content: one gold bead, owned.</summary>
    public static SkinCatalogue Plain { get; } = new([new BallDATA { Name = "001", Title = "Gold Bead", TressureNumber = 1, RewardCoins = 1, Cost = 0, isPreunklocked = true }]);

    /// <summary>The world's catalogue; <see cref="Plain"/> when none was installed.</summary>
    public static SkinCatalogue Of(World world) => world.Services.Get(static () => Plain);

    /// <summary>Makes this the world's catalogue and lets the window paint every skin's icon from its look.</summary>
    public void Install(World world)
    {
        world.Services.Register<SkinCatalogue>(this);
        var sprites = SpriteLibrary.Of(world);
        foreach (var skin in Skins)
            if (skin.icon is { } name && name.StartsWith(IconPrefix, StringComparison.Ordinal)) sprites.Register(name, TreasurePainter.For(skin.Look));
    }

    /// <summary>The sprite name of a skin's painted icon.</summary>
    public static string IconOf(string skinName) => IconPrefix + skinName;
}
