using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Game.Shared;

namespace Tumblemoor.Game.Play;

/// <summary>The kept holder of the ball meshes, one per run: every new ball that is drawn as a mesh takes its
/// mesh from it.</summary>
public sealed class BallAssets : Component
{
    public static BallAssets? Instance { get; private set; }

    static BallAssets() => ClassLevelState.OnClear(static () => Instance = null);

    public int meshIndex;
    public Mesh[] meshes = Array.Empty<Mesh>();

    public Mesh? ballMesh => (uint)meshIndex < (uint)meshes.Length ? meshes[meshIndex] : null;

    protected override void OnCreate()
    {
        bool first = !Instance.IsLive();
        if (first) Instance = this;
        // Marked to survive loads either way; a second one (a scene that brings its own while the kept
        // one lives) then goes at the end of the frame.
        World.KeepAcrossLoads(Owner);
        if (!first) Owner.Destroy();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
