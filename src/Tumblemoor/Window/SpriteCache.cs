using Raylib_cs;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Engine.UI;

namespace Tumblemoor.Window;

/// <summary>
/// The UI's pictures by sprite name: a PNG file assets/sprites/&lt;name&gt;.png beside the program when there
/// is one, else a picture the window makes for the few names it knows. A name with neither is looked
/// for once and reported once; the image then draws as a plain rectangle.
/// </summary>
sealed unsafe class SpriteCache : IDisposable
{
    const string SpriteFolder = "assets/sprites";

    /// <summary>The pictures the window makes itself, made with the cache so a panel that shows later does
    /// not stall its first frame.</summary>
    static readonly string[] Made = ["coin", "ball", "red-dot", "spinner"];

    readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    readonly Log log;

    /// <summary>The made pictures' pixels, painted on another thread while the window opens.</summary>
    static Task<Dictionary<string, Raylib_cs.Color[]>>? painting;

    public SpriteCache(Log log)
    {
        this.log = log;
        BeginPainting();
        var painted = painting!.GetAwaiter().GetResult();
        // Painted once: a second window of the same process paints again.
        painting = null;
        foreach (var name in Made)
        {
            var texture = LoadFile(name) ?? Upload(painted[name], SpritePictures.Size);
            textures[name] = texture;
        }
    }

    /// <summary>Starts painting the made pictures, if not yet started.</summary>
    public static void BeginPainting() =>
        painting ??= Task.Run(() => Made.ToDictionary(name => name, name => PaintPixels(SpritePictures.For(name)!, SpritePictures.Size)));

    /// <summary>The world's painted pictures (treasure icons), consulted after the PNG files.</summary>
    public SpriteLibrary? Library { get; set; }

    public Texture2D? Get(string name)
    {
        if (textures.TryGetValue(name, out var known)) return known;
        var texture = Load(name);
        textures[name] = texture;
        if (texture is null) log.Warning($"ui: no picture for sprite '{name}'; drawing a plain rectangle");
        return texture;
    }

    Texture2D? Load(string name)
    {
        // A sprite name is a bare file name; anything with a path in it is no picture of ours.
        if (name.Length == 0 || Path.GetFileName(name) != name || name.Contains("..", StringComparison.Ordinal)) return null;
        if (LoadFile(name) is { } file) return file;
        if (Library is not null && Library.TryGet(name, out var painter))
            return Paint((x, y) => Renderer.ToRaylib(painter(x, y)), PaintedSize);
        return SpritePictures.For(name) is { } paint ? Paint(paint) : null;
    }

    /// <summary>The picture of <paramref name="name"/> from its PNG file, when there is one that loads.</summary>
    static Texture2D? LoadFile(string name)
    {
        var file = Path.Combine(AppContext.BaseDirectory, SpriteFolder, name + ".png");
        if (!File.Exists(file)) return null;
        var image = Raylib.LoadImage(file);
        if (image.Data == null) return null;
        var loaded = Smooth(image);
        return loaded.Id != 0 ? loaded : null;
    }

    /// <summary>The world's painted pictures show large (a new treasure fills a panel): twice the size.</summary>
    const int PaintedSize = 2 * SpritePictures.Size;

    static Texture2D Paint(Func<float, float, Raylib_cs.Color> paint, int size = SpritePictures.Size) =>
        Upload(PaintPixels(paint, size), size);

    static Raylib_cs.Color[] PaintPixels(Func<float, float, Raylib_cs.Color> paint, int size)
    {
        var pixels = new Raylib_cs.Color[size * size];
        for (int row = 0; row < size; row++)
            for (int col = 0; col < size; col++)
                pixels[row * size + col] = paint((col + 0.5f) / size * 2f - 1f, 1f - (row + 0.5f) / size * 2f);
        return pixels;
    }

    static Texture2D Upload(Raylib_cs.Color[] pixels, int size)
    {
        var image = Raylib.GenImageColor(size, size, new Raylib_cs.Color(0, 0, 0, 0));
        pixels.AsSpan().CopyTo(new Span<Raylib_cs.Color>(image.Data, size * size));
        return Smooth(image);
    }

    /// <summary>The picture as a texture with its smaller sizes, filtered between them; the image is let go.
    /// The smaller sizes are made here, not by the graphics driver: a software one takes tens of
    /// milliseconds to make its first.</summary>
    static Texture2D Smooth(Image image)
    {
        Raylib.ImageMipmaps(&image);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    public void Dispose()
    {
        foreach (var t in textures.Values)
            if (t is { } texture) Raylib.UnloadTexture(texture);
        textures.Clear();
    }
}
