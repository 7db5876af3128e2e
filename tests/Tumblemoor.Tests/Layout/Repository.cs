namespace Tumblemoor.Tests.Layout;

/// <summary>The repository the tests were built from, found by walking up from the test's output folder.</summary>
static class Repository
{
    public static string Root { get; } = Find();

    static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Tumblemoor.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException($"no Tumblemoor.slnx above {AppContext.BaseDirectory}");
    }

    public static string Path(params string[] parts) => System.IO.Path.Combine([Root, .. parts]);
}
