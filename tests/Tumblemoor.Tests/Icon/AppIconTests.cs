/*
 * Checks the app icon from its painted colours to the files written for the desktop. Pictures
 * encoded by PngFile are read back through raylib in Decode, so the encoder is not judged by code
 * of its own. One test round-trips noise, one inspects the files that IconFiles writes, and one
 * paints the icon from a different skin catalogue.
 */
using System.Xml.Linq;
using Raylib_cs;
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Game.Content;
using Tumblemoor.Game.Economy;
using Tumblemoor.Icon;
using EngineColor = Tumblemoor.Engine.Rendering.Color;

namespace Tumblemoor.Tests.Icon;

public class AppIconTests
{
    /// <summary>
    /// Loaded once for the class from the game's shipped skins, and used by the tests as the icon
    /// to expect.
    /// </summary>
    static readonly AppIcon Shipped = AppIcon.For(GameContent.Locate().LoadSkins());

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(16, 16)]
    [InlineData(97, 33)]   // rows that do not fill a deflate block evenly
    public void A_png_reads_back_pixel_for_pixel_in_another_decoder(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        // The seed comes from the size, so a failing case fails with the same bytes again: 97 by
        // 33 gives seed 3040. Alpha is random too.
        new Random(width * 31 + height).NextBytes(rgba);
        var decoded = Decode(PngFile.Encode(width, height, rgba));
        Assert.Equal((width, height), (decoded.Width, decoded.Height));
        Assert.Equal(rgba, decoded.Rgba);
    }

    [Fact]
    public void Every_size_is_written_as_the_icon_theme_lays_it_out_with_a_clear_corner_and_the_coin_in_the_middle()
    {
        var dir = Directory.CreateTempSubdirectory("tumblemoor-icons-").FullName;
        try
        {
            var written = IconFiles.Write(Shipped, dir);
            // One file for each size, and one more for the SVG.
            Assert.Equal(IconFiles.Sizes.Length + 1, written.Count);
            foreach (int size in IconFiles.Sizes)
            {
                var png = Decode(File.ReadAllBytes(Path.Combine(dir, "hicolor", $"{size}x{size}", "apps", "tumblemoor.png")));
                Assert.Equal((size, size), (png.Width, png.Height));
                Assert.Equal(0, png.Rgba[3]); // the top left corner, outside the rounded tile
                // The coin's face, just above the middle: opaque gold, not the blue of the shaft behind it.
                int i = ((size * 45 / 100) * size + size / 2) * 4;
                // Four bytes a pixel, so i + 3 is alpha. At 512 px the pixel is row 230, column
                // 256, which makes i 472064.
                Assert.Equal(255, png.Rgba[i + 3]);
                Assert.True(png.Rgba[i] > png.Rgba[i + 2] + 80, $"{size} px: the middle is ({png.Rgba[i]}, {png.Rgba[i + 1]}, {png.Rgba[i + 2]}), not gold");
            }

            // The SVG is well-formed and carries the largest picture.
            var svg = XDocument.Load(Path.Combine(dir, "hicolor", "scalable", "apps", "tumblemoor.svg"));
            // The attribute belongs to the xlink namespace; looked up as a plain "href" it would
            // not be found.
            var href = svg.Descendants().Single(e => e.Name.LocalName == "image").Attribute(XName.Get("href", "http://www.w3.org/1999/xlink"))!.Value;
            Assert.StartsWith("data:image/png;base64,", href);
            var embedded = Convert.FromBase64String(href["data:image/png;base64,".Length..]);
            Assert.Equal(File.ReadAllBytes(Path.Combine(dir, "hicolor", "512x512", "apps", "tumblemoor.png")), embedded);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_icon_wears_the_catalogues_own_treasures()
    {
        var blue = new TreasureLook("blue", new EngineColor(0.1f, 0.2f, 0.9f), new EngineColor(0.8f, 0.9f, 1f), new EngineColor(0f, 0f, 0.3f), TreasurePattern.Coin);
        // The catalogue holds a single ball, so a blue face can only come from the look given
        // here.
        var skins = new SkinCatalogue([new BallDATA { Name = "001", Title = "Blue Coin", TressureNumber = 1, Look = blue }]);
        var face = AppIcon.For(skins).Paint(0.02f, 0.2f);
        var shipped = Shipped.Paint(0.02f, 0.2f);
        Assert.True(face.B > face.R, $"a blue coin painted as {face}");
        Assert.True(shipped.R > shipped.B, $"the shipped gold coin painted as {shipped}");
    }

    static unsafe (int Width, int Height, byte[] Rgba) Decode(byte[] png)
    {
        var image = Raylib.LoadImageFromMemory(".png", png);
        try
        {
            // Raylib reports a failed load by a null Data pointer, not by an exception.
            Assert.True(image.Data != null, "the decoder refused the file");
            // Needed before the read below, which counts four bytes a pixel: an image decoded to
            // three would be read past its end.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            // ToArray copies the pixels into managed memory before the finally block frees the
            // native image.
            return (image.Width, image.Height, new Span<byte>(image.Data, image.Width * image.Height * 4).ToArray());
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
