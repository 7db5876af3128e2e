using Tumblemoor.Engine.Core;
using Tumblemoor.Game.Shared;

namespace Tumblemoor.Game.Flow;

/// <summary>
/// Keeps the title art of the first level scene of a run and takes it out of every later one. The level
/// session makes a "Logo Controller" with one of these at every level start: the first becomes the kept
/// instance and lives on; each later one removes its scene's "Logo"-tagged object and itself.
/// </summary>
public sealed class Logo : Component
{
    public const string Tag = "Logo";

    static Logo? instance;

    static Logo() => ClassLevelState.OnClear(static () => instance = null);

    /// <summary>The kept instance, or null.</summary>
    public static Logo? Instance => instance;

    public SceneObject? logo;

    protected override void OnCreate()
    {
        logo = World.FindWithTag(Tag);
        if (!instance.IsLive())
        {
            instance = this;
            World.KeepAcrossLoads(Owner);
            return;
        }
        if (logo.IsLive()) logo.Destroy();
        Owner.Destroy();
    }

    /// <summary>Lets the next level scene keep its title again. Bound in the scenes, never called by code.</summary>
    public void Remove()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        Owner.Destroy();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
