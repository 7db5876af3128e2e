namespace Tumblemoor.Engine.Storage;

/// <summary>One stored value: an integer, or a text when <see cref="Text"/> is set.</summary>
readonly record struct PreferenceValue(int Int, string? Text)
{
    public static PreferenceValue Of(int value) => new(value, null);
    public static PreferenceValue Of(string value) => new(0, value);
}
