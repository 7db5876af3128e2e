using Raylib_cs;

namespace Tumblemoor.Icon;

/// <summary>Writes 8-bit RGBA pictures as PNG files, with the window library's own PNG writer (the one
/// its screenshots use; it needs no window).</summary>
public static class PngFile
{
    /// <summary>The PNG of a <paramref name="width"/> × <paramref name="height"/> picture, rows from the top,
    /// four bytes a pixel.</summary>
    public static unsafe byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width < 1 || height < 1 || rgba.Length != width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes are not a {width} × {height} RGBA picture", nameof(rgba));
        fixed (byte* pixels = rgba)
        {
            var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            int size = 0;
            byte* png;
            fixed (byte* type = ".png\0"u8) png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (png == null) throw new InvalidOperationException($"the {width} × {height} picture could not be written as a PNG");
            try
            {
                return new ReadOnlySpan<byte>(png, size).ToArray();
            }
            finally
            {
                Raylib.MemFree(png);
            }
        }
    }
}
