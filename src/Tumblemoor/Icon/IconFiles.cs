namespace Tumblemoor.Icon;

/// <summary>
/// Writes the icon as an icon theme lays it out: DIR/hicolor/NxN/apps/tumblemoor.png for every size the
/// launchers ask for, and DIR/hicolor/scalable/apps/tumblemoor.svg. The packages copy the tree as it is.
/// </summary>
public static class IconFiles
{
    /// <summary>The launcher's name: the icon's file name, the desktop entry's, the notifications' hint.</summary>
    public const string Name = "tumblemoor";

    public static readonly int[] Sizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>Writes every size and the SVG under <paramref name="dir"/>; returns the files written.</summary>
    public static IReadOnlyList<string> Write(AppIcon icon, string dir)
    {
        var written = new List<string>();
        byte[]? largest = null;
        foreach (int size in Sizes)
        {
            var png = PngFile.Encode(size, size, icon.Render(size));
            written.Add(Save(Path.Combine(dir, "hicolor", $"{size}x{size}", "apps", Name + ".png"), png));
            largest = png;
        }
        written.Add(Save(Path.Combine(dir, "hicolor", "scalable", "apps", Name + ".svg"), System.Text.Encoding.UTF8.GetBytes(Svg(largest!, Sizes[^1]))));
        return written;
    }

    /// <summary>An SVG that carries the painted picture at its largest size: the picture is painted per
    /// pixel, so a scalable copy holds the same pixels, smoothed by the viewer when it scales.</summary>
    public static string Svg(byte[] png, int size) =>
        $"""
        <?xml version="1.0" encoding="UTF-8"?>
        <svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" width="{size}" height="{size}" viewBox="0 0 {size} {size}">
          <title>Tumblemoor</title>
          <image width="{size}" height="{size}" xlink:href="data:image/png;base64,{Convert.ToBase64String(png)}"/>
        </svg>

        """;

    static string Save(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
