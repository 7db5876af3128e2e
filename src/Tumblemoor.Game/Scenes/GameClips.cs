/*
 * Makes one AudioClip per sound, once for the whole process, from the name that identifies it to
 * the audio backend; SoundBuilder wires these shared instances into each sound controller it
 * builds.
 */
using Tumblemoor.Engine.Audio;

namespace Tumblemoor.Game.Scenes;

/// <summary>The game's sounds by name; the audio backend knows how each one sounds.</summary>
public static class GameClips
{
    public static readonly AudioClip Win = new("win");
    public static readonly AudioClip Ball = new("ball");
    public static readonly AudioClip Hit = new("hit");
    /// <summary>
    /// Goes straight onto the looping music source as its clip, not into a sound field of
    /// SoundManager.
    /// </summary>
    public static readonly AudioClip Music = new("music");
    public static readonly AudioClip Dig = new("dig");
    public static readonly AudioClip Tap = new("tap");
    public static readonly AudioClip Coin = new("coin");
    public static readonly AudioClip Purchase = new("purchase");
    public static readonly AudioClip Lose = new("lose");
    public static readonly AudioClip Star = new("star");
    public static readonly AudioClip Denied = new("denied");
}
