using Tumblemoor.Engine.Core;
using Tumblemoor.Game.Shared;

namespace Tumblemoor.Game.Economy;

/// <summary>
/// Puts the selected skin's treasures into the level: a copy of the template at position
/// "Tresure Type" − 1, under this object's parent, placed as the template places it.
/// </summary>
/// <remarks>
/// The copy is made when the spawner is created, inside the scene's creation, so the treasures exist with
/// the rest of the level and take their share of the level's random draws in the same order every time;
/// the level session's recount half a second in counts them for the goal.
/// </remarks>
public sealed class TreasureType : Component
{
    /// <summary>One template per skin, in sequence order.</summary>
    public Template[] TressureTypes = [];
    public SceneObject? GObject;
    public Transform? TressurePosition;

    /// <summary>0-based index of the template to copy.</summary>
    public int TressureNumber;

    /// <summary>"Tresure Type" as read.</summary>
    public int T;

    protected override void OnCreate()
    {
        if (TressureTypes.Length == 0) return;
        T = SavedSkin.TreasureType(World, TressureTypes.Length);
        TressureNumber = T - 1;
        InstantiateTressure();
    }

    public SceneObject? InstantiateTressure()
    {
        if ((uint)TressureNumber >= (uint)TressureTypes.Length) return null;
        var parent = Owner.Parent;
        var at = parent?.Transform.Position ?? default;
        return World.Instantiate(TressureTypes[TressureNumber], at, parent?.Transform.Rotation ?? 0f, parent);
    }
}
