using System.Numerics;
using Raylib_cs;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Rendering;
using EngineCamera = Tumblemoor.Engine.Rendering.Camera;
using EngineColor = Tumblemoor.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Tumblemoor.Window;

/// <summary>
/// Draws a world's render data: the meshes lit by one light, every ball in one sprite batch, particles
/// and 3D text labels over them, on the camera's background colour; the UI on top of it all.
/// </summary>
sealed unsafe class Renderer : IDisposable
{
    /// <summary>Towards the light in the renderer's space (z towards the viewer): from the upper left, in front.</summary>
    static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.3f, 0.45f, 1f));
    const float Ambient = 0.4f;

    static readonly EngineColor DefaultBackground = EngineColor.FromBytes(30, 36, 52);
    static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    readonly GpuMeshCache meshes = new();
    readonly Shader litShader;
    readonly Shader spriteShader;
    readonly RlMaterial litMaterial;
    readonly Texture2D ballTexture;
    readonly Font font;
    readonly UIRenderer ui;

    public Renderer(Font font, Engine.Logging.Log log)
    {
        this.font = font;
        ui = new UIRenderer(font, log);
        litShader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        var light = LightDirection;
        Raylib.SetShaderValue(litShader, Raylib.GetShaderLocation(litShader, "lightDir"), light, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(litShader, Raylib.GetShaderLocation(litShader, "ambient"), Ambient, ShaderUniformDataType.Float);
        litMaterial = Raylib.LoadMaterialDefault();
        litMaterial.Shader = litShader;
        spriteShader = Raylib.LoadShaderFromMemory(Shaders.SpriteVertex, Shaders.SpriteFragment);
        ballTexture = BallSprite.Create();
    }

    /// <summary>Meshes drawn and balls drawn in the last frame, for the overlay.</summary>
    public int MeshesDrawn { get; private set; }
    public int BallsDrawn { get; private set; }
    public int MeshUploads => meshes.Uploads;
    public int GraphicsDrawn => ui.GraphicsDrawn;

    public void Draw(World world)
    {
        var camera = EngineCamera.Current(world);
        Raylib.ClearBackground(ToRaylib(camera?.Background ?? DefaultBackground));
        MeshesDrawn = 0;
        BallsDrawn = 0;
        if (camera is not null)
        {
            var view = ToRaylibCamera(camera);
            Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
            Raylib.BeginMode3D(view);
            bool inset = KeepToGameArea(world, camera);
            DrawMeshes(world);
            DrawBalls(world, camera, view);
            Raylib.EndMode3D();
            if (inset) Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

            DrawParticles(world, camera);
            DrawLabels(world, camera);
        }
        ui.Draw(world);
    }

    /// <summary>When the world's screen is shorter than the window (a banner holds the strip below it),
    /// the 3D view is drawn into the game's area only, with that area's aspect, so no part of the shaft
    /// hides under the banner. The 2D layers need nothing: they place by the world's screen, from the top.</summary>
    static bool KeepToGameArea(World world, EngineCamera camera)
    {
        int windowHeight = Raylib.GetScreenHeight();
        int width = world.Screen.Width, height = world.Screen.Height;
        if (height >= windowHeight) return false;
        Rlgl.DrawRenderBatchActive();
        // The viewport's origin is the window's bottom-left corner: the game's area starts above the strip.
        Rlgl.Viewport(0, windowHeight - height, width, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        double near = camera.NearClip, far = camera.FarClip;
        double top = near * Math.Tan(camera.FieldOfView * 0.5 * Math.PI / 180.0);
        double right = top * width / height;
        Rlgl.Frustum(-right, right, -top, top, near, far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        return true;
    }

    /// <summary>The engine camera in the renderer's space: z negated, so it looks along −z.</summary>
    static Camera3D ToRaylibCamera(EngineCamera camera)
    {
        var p = Mirror(camera.Transform.Position);
        var up = Mirror(camera.Transform.Up);
        return new Camera3D(p, p + Mirror(EngineCamera.Forward), up, camera.FieldOfView, CameraProjection.Perspective);
    }

    /// <remarks>Both sides are drawn: the sand's walls are laid out facing into the sand, so the side the
    /// camera sees through a channel is their back.</remarks>
    void DrawMeshes(World world)
    {
        meshes.BeginFrame();
        Rlgl.DisableBackfaceCulling();
        foreach (var holder in world.Components<MeshHolder>())
        {
            if (!holder.Enabled) continue;
            if (meshes.Get(holder) is not { } gpu) continue;
            litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(holder.Material?.MainColor ?? EngineColor.White);
            // raylib's matrices are column-major: hand it the transpose of System.Numerics' row-vector form
            Raylib.DrawMesh(gpu, litMaterial, Matrix4x4.Transpose(WorldMatrix(holder.Transform) * MirrorZ));
            MeshesDrawn++;
        }
        Rlgl.EnableBackfaceCulling();
        meshes.EndFrame();
    }

    /// <summary>Every ball as one camera-facing sprite, all in one batch: one texture, one shader, so
    /// raylib sends them to the GPU together.</summary>
    void DrawBalls(World world, EngineCamera camera, Camera3D view)
    {
        var spheres = world.Components<SphereRenderer>();
        if (spheres.First is null) return;
        float cameraZ = camera.Transform.Position.Z;
        Raylib.BeginShaderMode(spriteShader);
        foreach (var s in spheres)
        {
            if (!s.Enabled) continue;
            var centre = s.Transform.Position;
            float r = s.WorldRadius;
            float depth = centre.Z - cameraZ;
            if (r <= 0f || depth <= r) continue;
            // The sprite stands at the sphere's front, so it lies over the sand face it touches; shrunk
            // by the nearer depth so it covers what the sphere would.
            float size = 2f * r * (depth - r) / depth;
            var front = Mirror(new Vector3(centre.X, centre.Y, centre.Z - r));
            Raylib.DrawBillboard(view, ballTexture, front, size, ToRaylib(s.Material?.MainColor ?? EngineColor.White));
            BallsDrawn++;
        }
        Raylib.EndShaderMode();
    }

    void DrawParticles(World world, EngineCamera camera)
    {
        int height = world.Screen.Height;
        foreach (var effect in world.Components<ParticleEffect>())
        {
            if (!effect.Enabled) continue;
            foreach (ref readonly var p in effect.Particles)
            {
                var screen = camera.WorldToScreenPoint(p.Position);
                if (screen.Z <= 0f) continue;
                float size = MathF.Max(1f, p.Size * camera.PixelsPerUnitAt(screen.Z));
                var rect = new Rectangle(screen.X, height - screen.Y, size, size * 0.6f);
                Raylib.DrawRectanglePro(rect, new Vector2(size * 0.5f, size * 0.3f), -p.Rotation, ToRaylib(p.Color.WithAlpha(p.Color.A * p.Fade)));
            }
        }
    }

    void DrawLabels(World world, EngineCamera camera)
    {
        int height = world.Screen.Height;
        foreach (var label in world.Components<TextLabel3D>())
        {
            if (!label.Enabled || string.IsNullOrEmpty(label.Text)) continue;
            var screen = camera.WorldToScreenPoint(label.Transform.Position);
            if (screen.Z <= 0f) continue;
            float px = label.Size * MathF.Abs(label.Transform.LossyScale.Y) * camera.PixelsPerUnitAt(screen.Z);
            if (px < 1f) continue;
            var extent = Raylib.MeasureTextEx(font, label.Text, px, 0f);
            var at = new Vector2(screen.X - extent.X * 0.5f, height - screen.Y - extent.Y * 0.5f);
            Raylib.DrawTextEx(font, label.Text, at, px, 0f, ToRaylib(label.Color));
        }
    }

    /// <summary>Local-to-world of a transform in System.Numerics' row-vector form: scale, turn about z,
    /// move, then the parent's.</summary>
    static Matrix4x4 WorldMatrix(Engine.Core.Transform t)
    {
        var local = Matrix4x4.CreateScale(t.LocalScale)
            * Matrix4x4.CreateRotationZ(t.LocalRotation * (MathF.PI / 180f))
            * Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent is null ? local : local * WorldMatrix(t.Parent);
    }

    static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    public static RlColor ToRaylib(EngineColor c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.G * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.B * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.A * 255f), 0f, 255f));

    public void Dispose()
    {
        meshes.Dispose();
        ui.Dispose();
        Raylib.UnloadTexture(ballTexture);
        Raylib.UnloadShader(spriteShader);
        // The material owns the lit shader; unloading the material unloads both.
        Raylib.UnloadMaterial(litMaterial);
    }
}
