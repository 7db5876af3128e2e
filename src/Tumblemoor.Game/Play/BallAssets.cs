using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Game.Shared;

namespace Tumblemoor.Game.Play;

/// <summary>The kept holder of the ball meshes; every new ball takes its mesh from it.</summary>
public sealed class BallAssets : Component
{
    public static BallAssets? Instance { get; private set; }

    static BallAssets() => ClassLevelState.OnClear(static () => Instance = null);

    public int meshIndex;
    public Mesh[] meshes = Array.Empty<Mesh>();

    public Mesh? ballMesh => (uint)meshIndex < (uint)meshes.Length ? meshes[meshIndex] : null;

    protected override void OnCreate()
    {
        // A second one (a scene that brings its own while the kept one lives) goes, and does nothing more.
        if (Instance.IsLive())
        {
            Owner.Destroy();
            return;
        }
        Instance = this;
        World.KeepAcrossLoads(Owner);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
