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
/// Draws a world's render data: the meshes shaded by their material's style (sand with grain, channel
/// walls by facing and depth, rock, the dark backdrop, traps, chest wood), a soft band along every sand
/// edge, then the treasures, one batch per look, with their shadows and the waiting ones' glint;
/// particles and 3D text labels over them, on the camera's background colour; the UI on top of it all.
/// </summary>
sealed unsafe class Renderer : IDisposable
{
    /// <summary>Towards the light in the renderer's space (z towards the viewer): from the upper left, in front.</summary>
    static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.3f, 0.45f, 1f));
    const float Ambient = 0.4f;

    /// <summary>Width of the darker lip inside every sand edge, world units, and of the soft fringe
    /// outside it, pixels.</summary>
    const float LipWidth = 0.1f;
    const float FringePixels = 1.3f;

    static readonly EngineColor DefaultBackground = EngineColor.FromBytes(30, 36, 52);
    static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    readonly GpuMeshCache meshes = new();
    readonly Dictionary<MaterialStyle, RlMaterial> materials = new();
    readonly RlMaterial edgeMaterial;
    readonly Shader spriteShader, shadowShader;
    readonly int baseLoc, highlightLoc, shadeLoc, halfSizeLoc, timeLoc, lipLoc, fringeLoc;
    readonly Dictionary<TreasurePattern, Texture2D> patterns;
    readonly Texture2D ringTexture, sparkleTexture;
    /// <summary>raylib's own blank texture: the shadows are worked out in their shader, not read from a picture.</summary>
    readonly Texture2D blank = new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    bool tilesBound;
    readonly Font font;
    readonly UIRenderer ui;

    // Reused every frame, so drawing allocates nothing once the scene has been seen.
    readonly List<MeshHolder> walls = new();
    readonly List<MeshHolder>[] byStyle = [new(), new(), new(), new(), new()];
    readonly Dictionary<TreasureLook, List<Treasure>> byLook = new();
    readonly List<Treasure> waiting = new();

    /// <summary>For measuring against the first look: every surface plainly lit, no edge bands, treasures
    /// as plain beads without shadows or glints. Set by <see cref="PlainVariable"/>.</summary>
    readonly bool plain;
    public const string PlainVariable = "TUMBLEMOOR_PLAIN_LOOK";

    public Renderer(Font font, Engine.Logging.Log log)
    {
        this.font = font;
        plain = Environment.GetEnvironmentVariable(PlainVariable) is { Length: > 0 };
        ui = new UIRenderer(font, log);
        foreach (var (style, fragment) in new[]
        {
            (MaterialStyle.Lit, Shaders.LitFragment), (MaterialStyle.Sand, Shaders.SandFragment),
            (MaterialStyle.SandWall, Shaders.SandWallFragment), (MaterialStyle.Rock, Shaders.RockFragment),
            (MaterialStyle.Backdrop, Shaders.BackdropFragment), (MaterialStyle.Hazard, Shaders.HazardFragment),
            (MaterialStyle.Wood, Shaders.WoodFragment),
        })
        {
            var shader = Raylib.LoadShaderFromMemory(Shaders.SurfaceVertex, fragment);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDir"), LightDirection, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambient"), Ambient, ShaderUniformDataType.Float);
            var material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
            materials[style] = material;
        }
        var wallShader = materials[MaterialStyle.SandWall].Shader;
        Raylib.SetShaderValue(wallShader, Raylib.GetShaderLocation(wallShader, "wallDepth"), 0.5f, ShaderUniformDataType.Float);
        var hazard = materials[MaterialStyle.Hazard].Shader;
        halfSizeLoc = Raylib.GetShaderLocation(hazard, "halfSize");
        timeLoc = Raylib.GetShaderLocation(hazard, "time");

        var edgeShader = Raylib.LoadShaderFromMemory(Shaders.EdgeVertex, Shaders.EdgeFragment);
        lipLoc = Raylib.GetShaderLocation(edgeShader, "lipWidth");
        fringeLoc = Raylib.GetShaderLocation(edgeShader, "fringeWidth");
        edgeMaterial = Raylib.LoadMaterialDefault();
        edgeMaterial.Shader = edgeShader;

        spriteShader = Raylib.LoadShaderFromMemory(Shaders.SpriteVertex, Shaders.SpriteFragment);
        shadowShader = Raylib.LoadShaderFromMemory(null, Shaders.ShadowFragment);
        baseLoc = Raylib.GetShaderLocation(spriteShader, "baseColor");
        highlightLoc = Raylib.GetShaderLocation(spriteShader, "highlightColor");
        shadeLoc = Raylib.GetShaderLocation(spriteShader, "shadeColor");
        patterns = TreasureSprites.CreateAll();
        ringTexture = TreasureSprites.CreateRing();
        sparkleTexture = TreasureSprites.CreateSparkle();
    }

    /// <summary>See <see cref="UIRenderer.WarmUp"/>: done while the window waits for its first scene.</summary>
    public void WarmUp() => ui.WarmUp();

    /// <summary>Meshes drawn and balls drawn in the last frame, for the overlay.</summary>
    public int MeshesDrawn { get; private set; }
    public int BallsDrawn { get; private set; }
    public int MeshUploads => meshes.Uploads;
    public int GraphicsDrawn => ui.GraphicsDrawn;

    /// <summary>Draws the world into the picture in hand: the window, or the letterbox's picture of the
    /// game's own size, <paramref name="pictureWidth"/> × <paramref name="pictureHeight"/> pixels.</summary>
    public void Draw(World world, int pictureWidth, int pictureHeight)
    {
        var camera = EngineCamera.Current(world);
        // Bound on the first frame after they are painted, or before, by the first frame that draws a
        // grained surface: the splash draws none, so its picture is not kept waiting for them.
        if (!tilesBound && SurfaceTiles.Ready) BindTiles();
        Raylib.ClearBackground(ToRaylib(camera?.Background ?? DefaultBackground));
        MeshesDrawn = 0;
        BallsDrawn = 0;
        ui.Collect(world);
        if (camera is not null)
        {
            ui.HideUnderOpaque(world);
            var view = ToRaylibCamera(camera);
            Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
            Raylib.BeginMode3D(view);
            bool inset = KeepToGameArea(world, camera, pictureHeight);
            DrawMeshes(world, camera);
            DrawBalls(world, camera, view);
            Raylib.EndMode3D();
            if (inset) Rlgl.Viewport(0, 0, pictureWidth, pictureHeight);

            DrawParticles(world, camera);
            DrawLabels(world, camera);
        }
        ui.Draw(world);
    }

    /// <summary>Uploads the grain tiles and gives each surface style its own, waiting for their painting
    /// if it is not done yet.</summary>
    void BindTiles()
    {
        tilesBound = true;
        var tiles = SurfaceTiles.Tiles;
        foreach (var (style, tile) in new[]
        {
            (MaterialStyle.Sand, tiles.Sand), (MaterialStyle.SandWall, tiles.Wall),
            (MaterialStyle.Rock, tiles.Rock), (MaterialStyle.Backdrop, tiles.Backdrop),
        })
        {
            var material = materials[style];
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = Upload(tile);
            var reading = new Vector4(1f / tile.Span, tile.TexelsPerUnit / tile.Height, tile.Low, tile.High - tile.Low);
            Raylib.SetShaderValue(material.Shader, Raylib.GetShaderLocation(material.Shader, "grain"), reading, ShaderUniformDataType.Vec4);
        }
    }

    static Texture2D Upload(SurfaceTiles.Tile tile)
    {
        Texture2D texture;
        fixed (byte* texels = tile.Texels)
        {
            var image = new Image { Data = texels, Width = tile.Size, Height = tile.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, tile.Nearest ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
        return texture;
    }

    /// <summary>When the world's screen is shorter than the window (a banner holds the strip below it),
    /// the 3D view is drawn into the game's area only, with that area's aspect, so no part of the shaft
    /// hides under the banner. The 2D layers need nothing: they place by the world's screen, from the top.</summary>
    static bool KeepToGameArea(World world, EngineCamera camera, int windowHeight)
    {
        // The picture's own height, not rlgl's framebuffer size: after a picture of another size has been
        // drawn, that still holds the other picture's size.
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
    /// camera sees through a channel is their back. The edge bands go last, blended over the sand.</remarks>
    void DrawMeshes(World world, EngineCamera camera)
    {
        meshes.BeginFrame();
        walls.Clear();
        foreach (var list in byStyle) list.Clear();
        foreach (var holder in world.Components<MeshHolder>())
        {
            if (!holder.Enabled) continue;
            var style = plain ? MaterialStyle.Lit : holder.Material?.Style ?? MaterialStyle.Lit;
            byStyle[DrawRank(style)].Add(holder);
            if (!tilesBound && Grained(style)) BindTiles();
        }
        Rlgl.DisableBackfaceCulling();
        float time = (float)world.Time.Now;
        bool upright = camera.Transform.Up == Vector3.UnitY;
        // Nearest first: the sand's face hides most of what lies behind it, and the depth test then skips
        // those pixels instead of shading them twice (it counts on a software rasteriser).
        foreach (var list in byStyle)
            foreach (var holder in list)
            {
                var style = plain ? MaterialStyle.Lit : holder.Material?.Style ?? MaterialStyle.Lit;
                // The plain look draws the sand's face the same way, so the two compare only in the look. The
                // face's stacks meet on lines that only an upright camera keeps vertical.
                var kind = style == MaterialStyle.SandWall ? GpuMeshCache.Kind.Wall
                    : holder.Material?.Style == MaterialStyle.Sand && upright ? GpuMeshCache.Kind.Face : GpuMeshCache.Kind.Plain;
                if (meshes.Get(holder, kind, default, kind == GpuMeshCache.Kind.Wall ? Sampler(holder) : default) is not { } gpu) continue;
                if (!materials.TryGetValue(style, out var material)) material = materials[MaterialStyle.Lit];
                if (style == MaterialStyle.SandWall) walls.Add(holder);
                if (style == MaterialStyle.Hazard)
                {
                    var half = HalfExtent(holder.Mesh);
                    Raylib.SetShaderValue(material.Shader, halfSizeLoc, half, ShaderUniformDataType.Vec2);
                    Raylib.SetShaderValue(material.Shader, timeLoc, time, ShaderUniformDataType.Float);
                }
                material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(holder.Material?.MainColor ?? EngineColor.White);
                // raylib's matrices are column-major: hand it the transpose of System.Numerics' row-vector form
                Raylib.DrawMesh(gpu, material, Matrix4x4.Transpose(holder.Transform.DrawnMatrix * MirrorZ));
                MeshesDrawn++;
            }
        DrawEdgeBands(world, camera);
        Rlgl.EnableBackfaceCulling();
        meshes.EndFrame();
    }

    /// <summary>Whether a style's shader reads a grain tile.</summary>
    static bool Grained(MaterialStyle style) =>
        style is MaterialStyle.Sand or MaterialStyle.SandWall or MaterialStyle.Rock or MaterialStyle.Backdrop;

    /// <summary>The order styles are drawn in, nearest to the viewer first.</summary>
    static int DrawRank(MaterialStyle style) => style switch
    {
        MaterialStyle.Sand => 0,
        MaterialStyle.SandWall => 1,
        MaterialStyle.Lit or MaterialStyle.Wood or MaterialStyle.Hazard => 2,
        MaterialStyle.Rock => 3,
        _ => 4,
    };

    void DrawEdgeBands(World world, EngineCamera camera)
    {
        if (walls.Count == 0 || plain) return;
        float pixelsPerUnit = camera.PixelsPerUnitAt(MathF.Abs(camera.Transform.Position.Z));
        float fringe = pixelsPerUnit > 0f ? FringePixels / pixelsPerUnit : 0.01f;
        Raylib.SetShaderValue(edgeMaterial.Shader, lipLoc, LipWidth, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(edgeMaterial.Shader, fringeLoc, fringe, ShaderUniformDataType.Float);
        Rlgl.DisableDepthMask();
        foreach (var holder in walls)
        {
            if (meshes.Get(holder, GpuMeshCache.Kind.EdgeBand, RegionBorder(holder), Sampler(holder)) is not { } band) continue;
            edgeMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(holder.Material?.MainColor ?? EngineColor.White);
            Raylib.DrawMesh(band, edgeMaterial, Matrix4x4.Transpose(holder.Transform.DrawnMatrix * MirrorZ));
        }
        Rlgl.EnableDepthMask();
    }

    static SandSampler Sampler(MeshHolder walls) => walls.Sand is { } sand ? new SandSampler(sand.Samples, sand.Scale) : default;

    /// <summary>The lines of the walls' outline that lie under a neighbour's sand (bottom in y, top in w;
    /// NaN where there is no neighbour, so that side keeps its lip).</summary>
    static Vector4 RegionBorder(MeshHolder walls) =>
        walls.Sand is { } sand ? new Vector4(float.NaN, sand.CoveredBelow, float.NaN, sand.CoveredAbove) : default;

    static Vector2 HalfExtent(Engine.Rendering.Mesh mesh)
    {
        var half = Vector2.Zero;
        foreach (var v in mesh.Vertices) half = Vector2.Max(half, new Vector2(MathF.Abs(v.X), MathF.Abs(v.Y)));
        return half;
    }

    /// <summary>What the treasure batches draw: a treasure or an icon.</summary>
    readonly record struct Treasure(Vector3 Centre, float Radius, TreasureLook Look, bool Waiting);

    /// <summary>Every treasure as one camera-facing sprite, standing at the sphere's front so it lies over
    /// the sand face it touches: first all their soft shadows and the rings of the waiting ones, then one
    /// batch per look (one texture, one set of colours), then the waiting ones' sparkles.</summary>
    void DrawBalls(World world, EngineCamera camera, Camera3D view)
    {
        float cameraZ = camera.Transform.Position.Z;
        foreach (var list in byLook.Values) list.Clear();
        waiting.Clear();
        int count = 0;
        foreach (var s in world.Components<SphereRenderer>())
        {
            if (!s.Enabled) continue;
            Add(new Treasure(s.Transform.DrawnPosition, s.WorldRadius, s.Look, s.Waiting));
            count++;
        }
        foreach (var icon in world.Components<TreasureIcon>())
            if (icon.Enabled) Add(new Treasure(icon.Transform.DrawnPosition, icon.WorldRadius, icon.Look, false));
        if (byLook.Count == 0) return;

        float time = (float)world.Time.Now;
        if (plain) waiting.Clear();
        Rlgl.DisableDepthMask();
        var shadow = new RlColor(20, 10, 0, 95);
        Raylib.BeginShaderMode(shadowShader);
        foreach (var list in byLook.Values)
            foreach (var t in list)
                if (!plain && Sprite(t, cameraZ, out var front, out float size))
                    Raylib.DrawBillboard(view, blank, front + new Vector3(0.1f, -0.16f, -0.001f) * size, size * 1.12f, shadow);
        Raylib.EndShaderMode();
        foreach (var t in waiting)
        {
            if (!Sprite(t, cameraZ, out var front, out float size)) continue;
            float pulse = 0.5f + 0.5f * MathF.Sin(time * 2.6f + Phase(t));
            var c = ToRaylib(t.Look.Highlight.WithAlpha(0.22f + 0.3f * pulse));
            Raylib.DrawBillboard(view, ringTexture, front, size * 1.32f, c);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();

        Raylib.BeginShaderMode(spriteShader);
        foreach (var (look, list) in byLook)
        {
            if (list.Count == 0) continue;
            Rlgl.DrawRenderBatchActive();
            SetColour(baseLoc, look.Base);
            SetColour(highlightLoc, look.Highlight);
            SetColour(shadeLoc, look.Shade);
            var texture = !plain && patterns.TryGetValue(look.Pattern, out var tex) ? tex : patterns[TreasurePattern.Bead];
            foreach (var t in list)
                if (Sprite(t, cameraZ, out var front, out float size))
                    Raylib.DrawBillboard(view, texture, front, size, RlColor.White);
        }
        Raylib.EndShaderMode();
        BallsDrawn = count;

        if (waiting.Count == 0) return;
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Additive);
        foreach (var t in waiting)
        {
            if (!Sprite(t, cameraZ, out var front, out float size)) continue;
            // Now and then a glint crosses the treasure's upper left, each at its own moment.
            float flash = MathF.Pow(MathF.Max(0f, MathF.Sin(time * 1.7f + Phase(t) * 3f)), 12f);
            if (flash < 0.02f) continue;
            Raylib.DrawBillboard(view, sparkleTexture, front + new Vector3(-0.25f, 0.25f, -0.01f) * size, size * (0.5f + 0.5f * flash), ToRaylib(t.Look.Highlight.WithAlpha(flash)));
        }
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    void Add(Treasure t)
    {
        if (!byLook.TryGetValue(t.Look, out var list)) byLook[t.Look] = list = new List<Treasure>();
        list.Add(t);
        if (t.Waiting) waiting.Add(t);
    }

    static float Phase(Treasure t) => MathF.Abs(t.Centre.X * 12.9898f + t.Centre.Y * 78.233f) % MathF.Tau;

    /// <summary>Where a treasure's sprite stands (renderer space) and how big it is: at the sphere's
    /// front, shrunk by the nearer depth so it covers what the sphere would.</summary>
    static bool Sprite(in Treasure t, float cameraZ, out Vector3 front, out float size)
    {
        var centre = t.Centre;
        float r = t.Radius;
        float depth = centre.Z - cameraZ;
        front = default;
        size = 0f;
        if (r <= 0f || depth <= r) return false;
        size = 2f * r * (depth - r) / depth;
        front = Mirror(new Vector3(centre.X, centre.Y, centre.Z - r));
        return true;
    }

    void SetColour(int location, EngineColor c) =>
        Raylib.SetShaderValue(spriteShader, location, new Vector3(c.R, c.G, c.B), ShaderUniformDataType.Vec3);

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
            var screen = camera.WorldToScreenPoint(label.Transform.DrawnPosition);
            if (screen.Z <= 0f) continue;
            float px = label.Size * MathF.Abs(label.Transform.LossyScale.Y) * camera.PixelsPerUnitAt(screen.Z);
            if (px < 1f) continue;
            var extent = Raylib.MeasureTextEx(font, label.Text, px, 0f);
            var at = new Vector2(screen.X - extent.X * 0.5f, height - screen.Y - extent.Y * 0.5f);
            // A soft drop shadow keeps the text readable on wood, sand and confetti alike.
            var shadow = new Vector2(MathF.Max(1f, px * 0.06f));
            Raylib.DrawTextEx(font, label.Text, at + shadow, px, 0f, new RlColor(0, 0, 0, (int)(150 * label.Color.A)));
            Raylib.DrawTextEx(font, label.Text, at, px, 0f, ToRaylib(label.Color));
        }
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
        foreach (var t in patterns.Values) Raylib.UnloadTexture(t);
        Raylib.UnloadTexture(ringTexture);
        Raylib.UnloadTexture(sparkleTexture);
        Raylib.UnloadShader(spriteShader);
        Raylib.UnloadShader(shadowShader);
        // A material owns its shader and its grain tile; unloading the material unloads them. Its default
        // texture is raylib's own and survives.
        foreach (var m in materials.Values) Raylib.UnloadMaterial(m);
        Raylib.UnloadMaterial(edgeMaterial);
    }
}
