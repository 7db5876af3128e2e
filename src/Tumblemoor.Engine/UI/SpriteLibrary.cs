using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Rendering;

namespace Tumblemoor.Engine.UI;

/// <summary>
/// Pictures the game paints itself, by sprite name: each is a painter that gives the colour at a point of
/// a square, <c>x</c> and <c>y</c> running from −1 to 1 across it, y up. The window turns a painter into a
/// texture the first time an image shows its name; a name with no painter here is looked for elsewhere
/// (a PNG file, the window's own pictures).
/// </summary>
public sealed class SpriteLibrary
{
    readonly Dictionary<string, Func<float, float, Color>> painters = new(StringComparer.Ordinal);

    /// <summary>The world's library, made empty the first time it is asked for.</summary>
    public static SpriteLibrary Of(World world) => world.Services.GetOrMake(static () => new SpriteLibrary());

    /// <summary>Registers or replaces the painter of <paramref name="name"/>.</summary>
    public void Register(string name, Func<float, float, Color> painter)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(painter);
        painters[name] = painter;
    }

    public bool TryGet(string name, out Func<float, float, Color> painter) => painters.TryGetValue(name, out painter!);

    public IEnumerable<string> Names => painters.Keys;
}
