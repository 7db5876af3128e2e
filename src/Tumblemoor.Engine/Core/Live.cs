using System.Diagnostics.CodeAnalysis;

namespace Tumblemoor.Engine.Core;

/// <summary>
/// The one way to ask whether a reference still points at something in play: set, and not destroyed.
/// A reference to a destroyed object or component counts as none, even before the end of the frame.
/// </summary>
public static class Live
{
    public static bool IsLive([NotNullWhen(true)] this Component? component) =>
        component is not null && !component.IsDestroyed;

    public static bool IsLive([NotNullWhen(true)] this SceneObject? sceneObject) =>
        sceneObject is not null && !sceneObject.IsDestroyed;
}
