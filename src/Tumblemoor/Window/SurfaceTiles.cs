namespace Tumblemoor.Window;

/// <summary>
/// The grain of sand, rock, channel walls and the backdrop, painted once into seamless tiles that the
/// surface shaders read by world position. Each texel holds a shade (0 to 255 over
/// <see cref="Tile.Low"/> to <see cref="Tile.High"/>) that the shader multiplies into the surface colour.
/// </summary>
/// <remarks>
/// A software rasteriser pays for every noise lookup at every pixel, every frame: the sand alone covers
/// most of the screen. One texture read per pixel draws the same picture for less. Every
/// frequency is a whole number of cycles across its tile, so the tiles wrap without a seam, and each tile
/// spans more than a screen, so no repeat shows at once.
/// </remarks>
static class SurfaceTiles
{
    /// <summary>A tile's texels, <see cref="Size"/> wide and <see cref="Height"/> tall, with
    /// <see cref="TexelsPerUnit"/> texels to a world unit; read filtered, so its shades blend smoothly, or
    /// <see cref="Nearest"/>, each texel a sharp square.</summary>
    public sealed record Tile(byte[] Texels, int Size, int Height, float TexelsPerUnit, float Low, float High, bool Nearest = false)
    {
        /// <summary>World units across the tile.</summary>
        public float Span => Size / TexelsPerUnit;

        /// <summary>The shade a texel stands for.</summary>
        public float ShadeAt(int x, int y) => Low + (High - Low) * Texels[y * Size + x] / 255f;
    }

    public sealed record Painted(Tile Sand, Tile Rock, Tile Wall, Tile Backdrop);

    static Task<Painted>? painting;

    /// <summary>Starts painting every tile on other threads, if not yet started.</summary>
    public static void BeginPainting() => painting ??= Task.Run(PaintAll);

    /// <summary>Whether the painting is over (or has failed, which <see cref="Tiles"/> then reports).</summary>
    public static bool Ready => painting is { IsCompleted: true };

    /// <summary>The painted tiles, waiting for them if they are still being painted.</summary>
    public static Painted Tiles
    {
        get
        {
            BeginPainting();
            return painting!.GetAwaiter().GetResult();
        }
    }

    static Painted PaintAll()
    {
        var sand = Task.Run(PaintSand);
        var rock = Task.Run(PaintRock);
        var wall = Task.Run(PaintWall);
        var backdrop = PaintBackdrop();
        return new Painted(sand.Result, rock.Result, wall.Result, backdrop);
    }

    /// <summary>The sand's face: soft patches, clumps, single light and dark grains and faint settled
    /// layers, around 1 so the theme's sand colour stays the average. A grain is two texels square and the
    /// tile is read nearest, so grains keep their sharp edges for one cheap read, while the soft parts
    /// change too little from texel to texel to show steps.</summary>
    public static Tile PaintSand()
    {
        const int size = 2048, grains = 1024;
        const float low = 0.7f, high = 1.2f;
        var broad = new Lattice(32);
        var clumps = new Lattice(298);
        const int layers = 27;
        var texels = new byte[size * size];
        Parallel.For(0, size, y =>
        {
            float v = (y + 0.5f) / size;
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size;
                float c = clumps.At(u, v);
                float b = broad.At(u, v) * 0.8f + c * 0.2f;
                float speck = Hash(x * grains / size, y * grains / size);
                float shade = 0.94f + 0.12f * (b - 0.5f) + 0.08f * (c - 0.5f);
                shade += speck > 0.94f ? 0.09f : speck < 0.05f ? -0.11f : 0f;
                shade += 0.025f * MathF.Sin(MathF.Tau * layers * v + b * 5f);
                texels[y * size + x] = Encode(shade * 1.03f, low, high);
            }
        });
        return new Tile(texels, size, size, SandGrainsPerUnit * size / grains, low, high, Nearest: true);
    }

    /// <summary>The sand's grains to a world unit.</summary>
    const float SandGrainsPerUnit = 55f;

    /// <summary>Blotched stone in uneven layers with darker cracks between them; lit in the shader.</summary>
    public static Tile PaintRock()
    {
        const int size = 1024;
        const float low = 0.4f, high = 1.3f;
        Lattice a = new(27), b = new(69), c = new(176), bend = new(14);
        const int layers = 22;
        var texels = new byte[size * size];
        Parallel.For(0, size, y =>
        {
            float v = (y + 0.5f) / size;
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size;
                float n = a.At(u, v) * 0.5f + b.At(u, v) * 0.3f + c.At(u, v) * 0.2f;
                float layer = Fract(v * layers + bend.At(u, v) * 1.3f);
                float crack = SmoothStep(0f, 0.06f, layer) * SmoothStep(1f, 0.94f, layer);
                float shade = (0.72f + 0.5f * n) * (0.65f + 0.35f * crack);
                texels[y * size + x] = Encode(shade, low, high);
            }
        });
        return new Tile(texels, size, size, 64f, low, high);
    }

    /// <summary>The grain along channel walls, read along the wall (x + y) and into the sand (depth):
    /// fine noise, four texels to a cell so filtering keeps it round.</summary>
    public static Tile PaintWall()
    {
        const int size = 1024, height = 256;
        var grain = new Lattice(size / 4, height / 4);
        var texels = new byte[size * height];
        for (int y = 0; y < height; y++)
        {
            float v = (y + 0.5f) / height;
            for (int x = 0; x < size; x++)
                texels[y * size + x] = Encode(0.94f + 0.1f * grain.At((x + 0.5f) / size, v), 0.9f, 1.1f);
        }
        return new Tile(texels, size, height, 88f, 0.9f, 1.1f);
    }

    /// <summary>The space behind the channels: soft unevenness over the dimmed background colour.</summary>
    public static Tile PaintBackdrop()
    {
        const int size = 512;
        Lattice a = new(26), b = new(80);
        var texels = new byte[size * size];
        for (int y = 0; y < size; y++)
        {
            float v = (y + 0.5f) / size;
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size;
                texels[y * size + x] = Encode(0.62f + 0.22f * (a.At(u, v) * 0.6f + b.At(u, v) * 0.4f), 0.6f, 0.9f);
            }
        }
        return new Tile(texels, size, size, 32f, 0.6f, 0.9f);
    }

    /// <summary>Value noise on a lattice that wraps: <see cref="At"/> takes a point of the tile, 0 to 1 on
    /// both sides, and is smooth across the tile's edges.</summary>
    sealed class Lattice
    {
        readonly float[] values;
        readonly int width, height;

        public Lattice(int cells) : this(cells, cells) { }

        public Lattice(int width, int height)
        {
            this.width = width;
            this.height = height;
            values = new float[width * height];
            for (int j = 0; j < height; j++)
                for (int i = 0; i < width; i++)
                    values[j * width + i] = Hash(i, j);
        }

        public float At(float u, float v)
        {
            float x = u * width, y = v * height;
            int i = (int)MathF.Floor(x), j = (int)MathF.Floor(y);
            float fx = SmoothCurve(x - i), fy = SmoothCurve(y - j);
            i = Wrap(i, width);
            j = Wrap(j, height);
            int i1 = (i + 1) % width, j1 = (j + 1) % height;
            float bottom = Mix(values[j * width + i], values[j * width + i1], fx);
            float top = Mix(values[j1 * width + i], values[j1 * width + i1], fx);
            return Mix(bottom, top, fy);
        }

        static int Wrap(int i, int n) => ((i % n) + n) % n;
    }

    /// <summary>A pseudo-random value in [0, 1) for a lattice point.</summary>
    static float Hash(float x, float y)
    {
        x = Fract(x * 123.34f);
        y = Fract(y * 456.21f);
        float d = x * (x + 45.32f) + y * (y + 45.32f);
        return Fract((x + d) * (y + d));
    }

    static byte Encode(float shade, float low, float high) =>
        (byte)Math.Clamp(MathF.Round((shade - low) / (high - low) * 255f), 0f, 255f);

    static float Fract(float x) => x - MathF.Floor(x);
    static float Mix(float a, float b, float t) => a + (b - a) * t;
    static float SmoothCurve(float t) => t * t * (3f - 2f * t);

    static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
