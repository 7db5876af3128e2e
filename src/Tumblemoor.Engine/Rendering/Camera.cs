using System.Numerics;
using Tumblemoor.Engine.Core;

namespace Tumblemoor.Engine.Rendering;

/// <summary>
/// A perspective camera at its object's position, looking along +z (towards the play plane from the
/// negative side), with its up axis the transform's up. Screen points are in pixels with y counted up from
/// the bottom edge; the window converts from its own top-down pixels.
/// </summary>
public sealed class Camera : Component
{
    float fieldOfView = 60f;

    /// <summary>Vertical field of view in degrees, between 1 and 179.</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = Math.Clamp(value, 1f, 179f);
    }

    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 500f;

    /// <summary>What the screen shows where nothing is drawn, unless <see cref="BackgroundMaterial"/>
    /// is set.</summary>
    public Color Background
    {
        get => BackgroundMaterial?.MainColor ?? background;
        set => background = value;
    }

    Color background = Color.FromBytes(30, 36, 52);

    /// <summary>A shared material whose colour the background follows (a level's themed backdrop).</summary>
    public Material? BackgroundMaterial { get; set; }

    /// <summary>The view direction; fixed, since the camera turns only about z.</summary>
    public static Vector3 Forward => Vector3.UnitZ;

    /// <summary>The first enabled camera on an active object, or null. The answer is kept per world and
    /// looked up again only after a camera was added, destroyed, enabled or disabled.</summary>
    public static Camera? Current(World world)
    {
        var cameras = world.Components<Camera>();
        ref var cache = ref world.CurrentCameraCache;
        var version = (cameras.Version, world.CameraEnableChanges);
        if (cache.Version == version && cache.Camera is { } known && known.Enabled && !known.IsDestroyed && known.Owner.ActiveInHierarchy)
            return known;
        Camera? found = null;
        foreach (var camera in cameras)
            if (camera.Enabled)
            {
                found = camera;
                break;
            }
        cache = (found, version);
        return found;
    }

    // A camera enabled or disabled (its object activated or deactivated included) can change which camera
    // comes first.
    protected internal override void OnEnable() => World.CameraEnableChanges++;

    protected internal override void OnDisable() => World.CameraEnableChanges++;

    /// <summary>Half the visible height at one unit of depth.</summary>
    float HalfHeightPerDepth => MathF.Tan(fieldOfView * MathF.PI / 360f);

    float Aspect => World.Screen.Width / (float)World.Screen.Height;

    /// <summary>The world point at <paramref name="screen"/>.Z units of depth along the view, under the
    /// pixel (<paramref name="screen"/>.X, <paramref name="screen"/>.Y) counted from the bottom-left corner.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float depth = screen.Z;
        float ndcX = screen.X / World.Screen.Width * 2f - 1f;
        float ndcY = screen.Y / World.Screen.Height * 2f - 1f;
        float halfH = depth * HalfHeightPerDepth;
        float halfW = halfH * Aspect;
        return Transform.Position + Transform.Right * (ndcX * halfW) + Transform.Up * (ndcY * halfH) + Forward * depth;
    }

    /// <summary>The pixel (x from the left, y from the bottom) a world point shows at, with its depth along
    /// the view as z; a point behind the camera has a depth of zero or less, and its x and y mean nothing.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var rel = world - Transform.Position;
        float depth = Vector3.Dot(rel, Forward);
        if (depth <= 0f) return new Vector3(0f, 0f, depth);
        float halfH = depth * HalfHeightPerDepth;
        float halfW = halfH * Aspect;
        float ndcX = Vector3.Dot(rel, Transform.Right) / halfW;
        float ndcY = Vector3.Dot(rel, Transform.Up) / halfH;
        return new Vector3((ndcX + 1f) * 0.5f * World.Screen.Width, (ndcY + 1f) * 0.5f * World.Screen.Height, depth);
    }

    /// <summary>How many pixels one world unit covers at <paramref name="depth"/>.</summary>
    public float PixelsPerUnitAt(float depth) => depth <= 0f ? 0f : World.Screen.Height / (2f * depth * HalfHeightPerDepth);
}
