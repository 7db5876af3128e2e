using Tumblemoor.Game.Content;

namespace Tumblemoor.Icon;

/// <summary>`icons DIR`: writes the icon, dressed in the shipped skins, for the packages to install.</summary>
public static class IconCommand
{
    public static int Run(string dir, TextWriter output)
    {
        var content = GameContent.Locate();
        content.CheckAll();
        foreach (var file in IconFiles.Write(AppIcon.For(content.LoadSkins()), dir)) output.WriteLine(file);
        return 0;
    }
}
