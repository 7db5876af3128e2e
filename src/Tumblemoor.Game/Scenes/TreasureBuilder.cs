using Tumblemoor.Engine.Core;
using Tumblemoor.Game.Economy;
using Tumblemoor.Game.Content;

namespace Tumblemoor.Game.Scenes;

/// <summary>
/// The level's treasures: a "Treasures" object whose spawner holds one treasure-cluster template per skin
/// — the level's balls, dressed in that skin's look — and copies the selected skin's when it is created.
/// </summary>
public static class TreasureBuilder
{
    public const string HolderName = "Treasures";

    public static SceneObject Build(World world, BallData[] balls)
    {
        var skins = SkinCatalogue.Of(world).Skins;
        var templates = new Template[skins.Length];
        for (int i = 0; i < skins.Length; i++)
        {
            var look = skins[i].Look;
            templates[i] = new Template($"Treasures {skins[i].Name}", root =>
            {
                foreach (var b in balls) PlayObjectBuilder.BuildBall(root.World, b, look, root);
            });
        }
        var holder = world.CreateObject(HolderName);
        var spawner = world.CreateObject("Treasure Spawner", holder);
        spawner.AddComponent(new TreasureType { TressureTypes = templates, GObject = holder, TressurePosition = holder.Transform });
        return holder;
    }
}
