using System.Text.RegularExpressions;
using Tumblemoor.Icon;
using Tumblemoor.Tests.Layout;

namespace Tumblemoor.Tests.Packaging;

/// <summary>The packaging files and the program agree on the names each relies on.</summary>
public class PackagingFilesTests
{
    [Fact]
    public void The_readmes_window_libraries_are_the_packages_dependencies()
    {
        // build.sh writes the package's Depends from this file and CI installs from it; a player
        // installing by the README must get the same libraries.
        var libraries = File.ReadAllLines(Repository.Path("packaging", "window-libraries"))
            .Where(l => l.Length > 0 && !l.StartsWith('#')).ToHashSet();
        var readme = File.ReadAllText(Repository.Path("README.md"));
        var line = Regex.Match(readme, @"apt-get install xvfb xauth (.+)").Groups[1].Value;
        Assert.Equal(libraries.Order(), line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Order());
    }

    [Fact]
    public void The_launcher_is_the_one_notifications_name_with_the_icon_and_window_class_the_program_uses()
    {
        var entry = File.ReadAllLines(Repository.Path("packaging", IconFiles.Name + ".desktop"))
            .Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
        Assert.Equal(IconFiles.Name, entry["Icon"]);
        Assert.Equal(IconFiles.Name, entry["Exec"]); // the command the package puts on the PATH
        // The window's class is its title; a desktop matches the running window to its launcher by it.
        Assert.Equal(Tumblemoor.Window.WindowHost.Title, entry["StartupWMClass"]);
    }
}
