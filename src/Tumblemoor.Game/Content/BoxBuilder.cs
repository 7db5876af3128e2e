/*
 * Builds the collecting box as one parent object with three solid walls, a label and a confetti
 * effect as children. The parent carries the trigger and the Finish component, which is added last
 * because it takes the animator, label and effect made before it.
 */
using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Physics;
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Play;
using static Tumblemoor.Game.Content.BuildMath;

namespace Tumblemoor.Game.Content;

/// <summary>The collecting box: an open-topped box whose inside is the counting trigger, with its label and
/// confetti.</summary>
public static class BoxBuilder
{
    public const string BoxName = "Finish";

    public static SceneObject Build(World world, BoxData data)
    {
        // Outer measurements, walls included: the data's position is the centre of this w by h
        // rectangle.
        float w = data.Size[0], h = data.Size[1];
        const float t = 0.15f;
        var box = world.CreateObject(BoxName);
        box.Transform.Position = At(data.Position);
        // The trigger fills the space between the walls, raised by t / 2 to clear the floor yet
        // reach the rim: with h = 2 it spans y from -0.85 to 1.
        box.AddComponent(new BoxCollider { Size = new Vector2(w - 2 * t, h - t), Offset = new Vector2(0f, t / 2f), IsTrigger = true });
        var animator = box.AddComponent<Animator>();

        void Side(string name, Vector2 centre, Vector2 size)
        {
            var side = world.CreateObject(name, box);
            side.Transform.LocalPosition = new Vector3(centre, 0f);
            side.AddComponent(new BoxCollider { Size = size });
            side.AddComponent(new MeshHolder { Mesh = Shapes.Box(new Vector3(size, 0.8f)), Material = LevelMaterials.Box });
        }
        Side("Box Left", new Vector2(-w / 2 + t / 2, 0f), new Vector2(t, h));
        Side("Box Right", new Vector2(w / 2 - t / 2, 0f), new Vector2(t, h));
        // The floor runs the full width and overlaps both sides at the corners, leaving no gap
        // there.
        Side("Box Bottom", new Vector2(0f, -h / 2 + t / 2), new Vector2(w, t));

        var label = world.CreateObject("Label", box);
        // Depth -0.5 lies beyond half the walls' 0.8 depth.
        label.Transform.LocalPosition = new Vector3(0f, 0f, -0.5f);
        var text = label.AddComponent(new TextLabel3D { Size = 0.6f, Color = Color.White });

        var confetti = world.CreateObject("Confetti", box);
        confetti.Transform.LocalPosition = new Vector3(0f, h / 2, -0.3f);
        var burst = confetti.AddComponent(new ParticleEffect());

        box.AddComponent(new Finish { waitTimer = data.WaitTimer, boxAnim = animator, textMesh = text, confetti = burst });
        return box;
    }
}
