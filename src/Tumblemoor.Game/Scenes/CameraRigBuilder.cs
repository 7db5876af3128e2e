using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Game.Play;
using Tumblemoor.Game.Shared;
using Tumblemoor.Game.Content;

namespace Tumblemoor.Game.Scenes;

/// <summary>The camera rig: the camera and its follower, at the level's start point and the camera
/// distance for the screen.</summary>
public static class CameraRigBuilder
{
    public const string CameraName = "Main Camera";

    public static SceneObject Build(World world, CameraData camera)
    {
        var rig = world.CreateObject(CameraName);
        float distance = CameraRig.Distance(world.Screen.Width, world.Screen.Height);
        rig.Transform.Position = new Vector3(camera.Start[0], camera.Start[1], -distance);
        rig.AddComponent(new Camera { BackgroundMaterial = LevelMaterials.Of(world).Background });
        rig.AddComponent(new CameraController { offset = camera.Offset, smooth = camera.Smooth });
        return rig;
    }
}
