using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Physics;
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Play;
using static Tumblemoor.Game.Scenes.BuildMath;
using Tumblemoor.Game.Content;

namespace Tumblemoor.Game.Scenes;

/// <summary>
/// The collecting box: an open-topped box whose inside is the counting trigger, drawn as a treasure chest
/// with its lid standing open, set into the play plane behind the shaft's front. The box object itself
/// stands <see cref="BoxData.View"/> above the chest, since the camera's box view centres on it: the view
/// then shows the chest low on the screen with the sand above it, not a band of bare rock below.
/// </summary>
public static class BoxBuilder
{
    public const string BoxName = "Finish";

    public static SceneObject Build(World world, BoxData data)
    {
        float w = data.Size[0], h = data.Size[1];
        const float t = 0.15f;
        var view = new Vector3(data.View[0], data.View[1], 0f);
        var box = world.CreateObject(BoxName);
        box.Transform.Position = At(data.Position) + view;
        box.AddComponent(new BoxCollider { Size = new Vector2(w - 2 * t, h - t), Offset = new Vector2(-view.X, -view.Y + t / 2f), IsTrigger = true });
        var animator = box.AddComponent<Animator>();

        void Side(string name, Vector2 centre, Vector2 size)
        {
            var side = world.CreateObject(name, box);
            side.Transform.LocalPosition = new Vector3(centre, 0f) - view;
            side.AddComponent(new BoxCollider { Size = size });
        }
        Side("Box Left", new Vector2(-w / 2 + t / 2, 0f), new Vector2(t, h));
        Side("Box Right", new Vector2(w / 2 - t / 2, 0f), new Vector2(t, h));
        Side("Box Bottom", new Vector2(0f, -h / 2 + t / 2), new Vector2(w, t));

        var chest = BuildChest(world, box, -view, w, h, t, out var lid, out var counter, out var icon);

        // The box's own label keeps its count for the box's rules; the chest shows the count its own way.
        var label = world.CreateObject("Label", box);
        label.Transform.LocalPosition = new Vector3(0f, 0f, -0.5f) - view;
        var text = label.AddComponent(new TextLabel3D { Size = 0.6f, Color = Color.White });
        text.Enabled = false;

        var sparkles = world.CreateObject("Sparkles", chest);
        sparkles.Transform.LocalPosition = new Vector3(0f, h / 2f, -0.3f);
        var sparkle = sparkles.AddComponent(new ParticleEffect
        {
            Count = 16, MinSpeed = 1.5f, MaxSpeed = 3.5f, SpreadAngle = 140f, Lifetime = 0.7f, Gravity = 4f, Drag = 1.5f, Size = 0.07f,
            Colors = [Color.FromBytes(255, 236, 140), Color.White, Color.FromBytes(255, 200, 60)],
        });

        // The confetti bursts up and out from the chest's opening over the whole shaft.
        var confetti = world.CreateObject("Confetti", box);
        confetti.Transform.LocalPosition = new Vector3(0f, h / 2 + 0.1f, -0.35f) - view;
        var burst = confetti.AddComponent(new ParticleEffect { Count = 150, MinSpeed = 4f, MaxSpeed = 9.5f, SpreadAngle = 150f, Gravity = 7f });

        var finish = box.AddComponent(new Finish { waitTimer = data.WaitTimer, boxAnim = animator, textMesh = text, confetti = burst });
        box.AddComponent(new ChestLook { finish = finish, chest = chest.Transform, lid = lid.Transform, counter = counter, icon = icon, sparkle = sparkle });
        return box;
    }

    /// <summary>The chest's drawn parts, centred on <paramref name="centre"/> (box-local): the dark inside,
    /// wooden posts and floor, a low front board with metal bands and a lock over the treasure heap, the
    /// open lid above the back, and the counter on the front board.</summary>
    static SceneObject BuildChest(World world, SceneObject box, Vector3 centre, float w, float h, float t,
        out SceneObject lid, out TextLabel3D counter, out TreasureIcon icon)
    {
        var chest = world.CreateObject("Chest", box);
        chest.Transform.LocalPosition = centre;

        void Part(string name, SceneObject parent, Vector3 size, Vector3 at, Material material)
        {
            var part = world.CreateObject(name, parent);
            part.AddComponent(new MeshHolder { Mesh = Shapes.Box(size, at), Material = material });
        }
        float board = 0.34f * h;
        Part("Inside", chest, new Vector3(w - 2 * t, h, 0.04f), new Vector3(0f, 0f, 0.56f), LevelMaterials.Of(world).BoxInside);
        Part("Left Post", chest, new Vector3(t * 1.3f, h, 0.62f), new Vector3(-w / 2 + t * 0.65f, 0f, 0.27f), LevelMaterials.Of(world).Box);
        Part("Right Post", chest, new Vector3(t * 1.3f, h, 0.62f), new Vector3(w / 2 - t * 0.65f, 0f, 0.27f), LevelMaterials.Of(world).Box);
        Part("Floor", chest, new Vector3(w, t, 0.62f), new Vector3(0f, -h / 2 + t / 2, 0.27f), LevelMaterials.Of(world).Box);
        float boardY = -h / 2 + board / 2;
        Part("Front Board", chest, new Vector3(w, board, 0.1f), new Vector3(0f, boardY, -0.26f), LevelMaterials.Of(world).Box);
        Part("Band", chest, new Vector3(w + 0.02f, 0.05f, 0.11f), new Vector3(0f, boardY + board / 2 - 0.025f, -0.27f), LevelMaterials.Of(world).BoxMetal);
        Part("Left Corner", chest, new Vector3(0.2f, board + 0.02f, 0.11f), new Vector3(-w / 2 + 0.1f, boardY, -0.275f), LevelMaterials.Of(world).BoxMetal);
        Part("Right Corner", chest, new Vector3(0.2f, board + 0.02f, 0.11f), new Vector3(w / 2 - 0.1f, boardY, -0.275f), LevelMaterials.Of(world).BoxMetal);
        Part("Post Band Left", chest, new Vector3(t * 1.35f, 0.06f, 0.63f), new Vector3(-w / 2 + t * 0.65f, h / 2 - 0.05f, 0.27f), LevelMaterials.Of(world).BoxMetal);
        Part("Post Band Right", chest, new Vector3(t * 1.35f, 0.06f, 0.63f), new Vector3(w / 2 - t * 0.65f, h / 2 - 0.05f, 0.27f), LevelMaterials.Of(world).BoxMetal);

        // The lid hangs on a hinge along the top edge and stands open above the opening, just in front of
        // the sand's face (behind every treasure), so it shows however close the sand comes.
        lid = world.CreateObject("Lid", chest);
        lid.Transform.LocalPosition = new Vector3(0f, h / 2f - 0.02f, -0.06f);
        float lidHeight = 0.3f * h;
        Part("Lid Board", lid, new Vector3(w, lidHeight, 0.08f), new Vector3(0f, lidHeight / 2f, 0f), LevelMaterials.Of(world).Box);
        Part("Lid Band", lid, new Vector3(w + 0.02f, 0.05f, 0.09f), new Vector3(0f, lidHeight - 0.03f, -0.005f), LevelMaterials.Of(world).BoxMetal);
        Part("Lid Left", lid, new Vector3(0.2f, lidHeight, 0.09f), new Vector3(-w / 2 + 0.1f, lidHeight / 2f, -0.005f), LevelMaterials.Of(world).BoxMetal);
        Part("Lid Right", lid, new Vector3(0.2f, lidHeight, 0.09f), new Vector3(w / 2 - 0.1f, lidHeight / 2f, -0.005f), LevelMaterials.Of(world).BoxMetal);

        // The count on the front board: the treasure's icon, then "x / y".
        var plate = world.CreateObject("Counter", chest);
        plate.Transform.LocalPosition = new Vector3(0.12f, boardY, -0.33f);
        counter = plate.AddComponent(new TextLabel3D { Size = MathF.Min(0.26f, board * 0.8f), Color = Color.White });
        var iconObject = world.CreateObject("Counter Icon", chest);
        iconObject.Transform.LocalPosition = new Vector3(-0.62f, boardY, -0.33f);
        icon = iconObject.AddComponent(new TreasureIcon { Radius = MathF.Min(0.12f, board * 0.36f) });
        return chest;
    }
}
