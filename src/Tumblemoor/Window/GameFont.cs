using Raylib_cs;

namespace Tumblemoor.Window;

/// <summary>
/// The game's font, its glyphs rasterised into an atlas on another thread while the window opens: that
/// part needs no window, only the texture's upload does. What it builds is what raylib's own font loading
/// builds, so raylib unloads it the same way.
/// </summary>
static unsafe class GameFont
{
    const string FontFile = "assets/fonts/DejaVuSans.ttf";
    const int Size = 96;
    /// <summary>Pixels around each glyph in the atlas, as raylib's own loading leaves.</summary>
    const int Padding = 4;

    /// <summary>The characters the game's texts use: Latin-1, the dashes and minus, the bullet, the play
    /// triangle and the stars.</summary>
    static readonly int[] Codepoints = [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96), 0x2013, 0x2014, 0x2212, 0x2022, 0x25B6, 0x2605, 0x2606];

    static string FontPath => Path.Combine(AppContext.BaseDirectory, FontFile);

    /// <summary>The glyphs (each with its image cut from the atlas), their places, and the atlas.</summary>
    readonly record struct Rasterised(nint Glyphs, nint Recs, Image Atlas);

    static Task<Rasterised?>? rasterising;

    /// <summary>Starts rasterising the glyphs, if not yet started.</summary>
    public static void BeginRasterising() => rasterising ??= Task.Run(Rasterise);

    static Rasterised? Rasterise()
    {
        if (!File.Exists(FontPath)) return null;
        var bytes = File.ReadAllBytes(FontPath);
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* codepoints = Codepoints)
            glyphs = Raylib.LoadFontData(data, bytes.Length, Size, codepoints, Codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, Size, Padding, 0);
        // The glyphs keep images cut from the atlas, as raylib's loading leaves them (text drawn into images uses them).
        for (int i = 0; i < Codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        // The smaller sizes of the atlas are made here too: made by a software renderer after the upload,
        // they cost the window's thread a good part of its start.
        Raylib.ImageMipmaps(&atlas);
        return new Rasterised((nint)glyphs, (nint)recs, atlas);
    }

    /// <summary>The font, its atlas and the atlas's smaller sizes uploaded; raylib's built-in font when the file is missing
    /// or cannot be read.</summary>
    public static Font Load(Engine.Logging.Log log)
    {
        BeginRasterising();
        if (rasterising!.GetAwaiter().GetResult() is not { } done)
        {
            log.Warning($"window: font {FontPath} is missing or unreadable; using raylib's built-in font");
            return Raylib.GetFontDefault();
        }
        var font = new Font
        {
            BaseSize = Size,
            GlyphCount = Codepoints.Length,
            GlyphPadding = Padding,
            Glyphs = (GlyphInfo*)done.Glyphs,
            Recs = (Rectangle*)done.Recs,
            Texture = Raylib.LoadTextureFromImage(done.Atlas),
        };
        Raylib.UnloadImage(done.Atlas);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        // Loaded once: a second window of the same process rasterises again.
        rasterising = null;
        return font;
    }
}
