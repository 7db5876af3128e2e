namespace Tumblemoor.Engine.Storage;

/// <summary>One stored value: an integer, or a text when <see cref="Text"/> is set. <see cref="Raw"/> holds a
/// number found in the file that is no 32-bit integer (a fraction, or beyond the range), as the file
/// wrote it: it reads as the default, and a save writes it back unchanged until the game overwrites it.</summary>
readonly record struct PreferenceValue(int Int, string? Text, string? Raw = null)
{
    public static PreferenceValue Of(int value) => new(value, null);
    public static PreferenceValue Of(string value) => new(0, value);
    public static PreferenceValue OfRaw(string number) => new(0, null, number);
}
