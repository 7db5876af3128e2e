using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Input;
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Engine.UI;
using Tumblemoor.Game.Shared;

namespace Tumblemoor.Game.Terrain;

/// <summary>
/// The player's cutting tool. While the finger is pressed on the input area it follows the finger on the
/// play plane and cuts a circle into every active region, every frame. When the finger has moved more
/// than a quarter of the radius since the last frame, it cuts along the whole way it moved, so a quick
/// stroke digs the same smooth channel as a slow one over the same path.
/// </summary>
public sealed class Cutter : Component
{
    public const string PlayerInputTag = "Player Input";

    /// <summary>Radius of every cut, world units.</summary>
    public float radius = 1f;
    public float ScreenHeight;
    public float ScreenWidth;
    /// <summary>Depth of the play plane as seen from the camera.</summary>
    public float CameraPositionZ;
    public bool isMoving;
    public bool canMove = true;
    public EventTrigger? inputButton;
    public Camera? mainCamera;

    public override int FrameOrder => GameFrameOrder.Cutter;

    /// <summary>Neighbouring circles of a swept cut lie at most this share of the radius apart.</summary>
    public const float SweepSpacing = 0.25f;

    /// <summary>Sand samples opened this frame over every active region: 0 when the cutter only swept
    /// space already dug, or did not cut at all. What the digging grains and sound follow.</summary>
    public int opened;

    Vector3 lastCut;
    bool cutLastFrame;

    protected override void OnCreate()
    {
        mainCamera = Camera.Current(World);
        inputButton = World.FindWithTag(PlayerInputTag)?.GetComponent<EventTrigger>();
    }

    protected override void OnStart()
    {
        ScreenHeight = World.Screen.Height;
        ScreenWidth = World.Screen.Width;
        CameraPositionZ = CameraRig.Distance(ScreenWidth, ScreenHeight);
        SetInput();
    }

    public void SetInput()
    {
        if (inputButton is null) return;
        inputButton.Add(PointerEventKind.Down, OnPointerDownDelegate);
        inputButton.Add(PointerEventKind.Up, OnPointerUpDelegate);
    }

    public void OnPointerDownDelegate(PointerEvent data) => isMoving = true;

    public void OnPointerUpDelegate(PointerEvent data) => isMoving = false;

    public void CanMove(bool value) => canMove = value;

    protected override void OnFrame()
    {
        opened = 0;
        if (!canMove || !isMoving || mainCamera is null)
        {
            cutLastFrame = false;
            return;
        }
        var pointer = World.Pointer.Position;
        var w = mainCamera.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, CameraPositionZ));
        Transform.Position = w;
        // A new press starts where the finger lands; only a drag within one press is swept.
        bool sweep = cutLastFrame && Vector3.Distance(lastCut, w) > radius * SweepSpacing;
        var from = lastCut;
        lastCut = w;
        cutLastFrame = true;
        var manager = LevelManager.Instance;
        if (!manager.IsLive()) return;
        var regions = manager.activeRegions;
        for (int i = 0; i < regions.Count; i++)
        {
            if (sweep) regions[i].CutAlong(from, w, radius, radius * SweepSpacing);
            else regions[i].Cut(w, radius);
            opened += regions[i].OpenedByLastCut;
        }
    }
}
