namespace Tumblemoor.Engine.Audio;

/// <summary>A sound by name; the audio backend decides what the name sounds like.</summary>
public sealed record AudioClip(string Name)
{
    public override string ToString() => Name;
}
