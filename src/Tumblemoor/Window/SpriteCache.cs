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

    readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    readonly Log log;

    public SpriteCache(Log log)
    {
        this.log = log;
        // The pictures we make are made now, so a panel that shows later does not stall its first frame.
        foreach (var name in new[] { "coin", "ball", "red-dot", "spinner" }) Get(name);
    }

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
        var file = Path.Combine(AppContext.BaseDirectory, SpriteFolder, name + ".png");
        if (File.Exists(file))
        {
            var loaded = Raylib.LoadTexture(file);
            if (loaded.Id != 0) return Smooth(loaded);
        }
        if (Library is not null && Library.TryGet(name, out var painter))
            return Smooth(Paint((x, y) => Renderer.ToRaylib(painter(x, y)), PaintedSize));
        return SpritePictures.For(name) is { } paint ? Smooth(Paint(paint)) : null;
    }

    /// <summary>The world's painted pictures show large (a new treasure fills a panel): twice the size.</summary>
    const int PaintedSize = 2 * SpritePictures.Size;

    static Texture2D Paint(Func<float, float, Raylib_cs.Color> paint, int size = SpritePictures.Size)
    {
        var image = Raylib.GenImageColor(size, size, new Raylib_cs.Color(0, 0, 0, 0));
        var pixels = (Raylib_cs.Color*)image.Data;
        for (int row = 0; row < size; row++)
            for (int col = 0; col < size; col++)
                pixels[row * size + col] = paint((col + 0.5f) / size * 2f - 1f, 1f - (row + 0.5f) / size * 2f);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        return texture;
    }

    static Texture2D Smooth(Texture2D texture)
    {
        Raylib.GenTextureMipmaps(ref texture);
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
