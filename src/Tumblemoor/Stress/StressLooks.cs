using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Game.Content;

namespace Tumblemoor.Stress;

/// <summary>
/// Dresses the measuring level's treasures in skins' looks, taken in turn ball by ball:
/// TUMBLEMOOR_STRESS_SKINS=005 gives all of them one skin's look, 003,007,012 mixes three, so the
/// window's cost per look can be measured against the plain level.
/// </summary>
sealed class StressLooks : Component
{
    public const string Variable = "TUMBLEMOOR_STRESS_SKINS";

    public TreasureLook[] looks = [];

    /// <summary>The looks named by the variable, or none when it is unset.</summary>
    public static TreasureLook[] FromEnvironment(GameContent content)
    {
        if (Environment.GetEnvironmentVariable(Variable) is not { Length: > 0 } names) return [];
        var skins = content.LoadSkins().Skins;
        return names.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(name => skins.FirstOrDefault(s => s.Name == name)?.Look
                ?? throw new LevelFileException($"{SkinLoader.FileName}: no skin named \"{name}\" (from {Variable})"))
            .ToArray();
    }

    protected override void OnStart()
    {
        if (looks.Length == 0) return;
        var treasures = World.FindObjectsOfType<SphereRenderer>();
        for (int i = 0; i < treasures.Count; i++) treasures[i].Look = looks[i % looks.Length];
    }
}
