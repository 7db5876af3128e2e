using System.Numerics;
using Tumblemoor.Engine.Rendering;

namespace Tumblemoor.Game.Scenes;

/// <summary>Conversions from the level files' plain numbers to the scene's types.</summary>
static class BuildMath
{
    public static Vector3 At(float[] p, float z = 0f) => new(p[0], p[1], z);

    public static Color[] Colours(string[] hex) => hex.Select(h => Color.TryParseHex(h)!.Value).ToArray();
}
