/*
 * Builds one object carrying two audio sources and the SoundManager that refers to them;
 * LevelSceneBuilder calls it for each level scene, before the balls are built.
 */
using Tumblemoor.Engine.Audio;
using Tumblemoor.Engine.Core;
using Tumblemoor.Game.Sound;

namespace Tumblemoor.Game.Scenes;

/// <summary>The sound controller with its effects and music sources.</summary>
public static class SoundBuilder
{
    public static SceneObject Build(World world)
    {
        var sound = world.CreateObject("SoundManager");
        // Gets no clip here, unlike the music source; the effect clips are handed to the manager
        // instead.
        var sfx = sound.AddComponent(new AudioSource());
        var music = sound.AddComponent(new AudioSource { Clip = GameClips.Music, Loop = true, PlayWhenEnabled = true, Volume = 0.35f });
        // Added last because its initializer needs both sources to exist already.
        sound.AddComponent(new SoundManager
        {
            sfxSource = sfx,
            musicSource = music,
            winSound = GameClips.Win,
            ballSound = GameClips.Ball,
            hitSound = GameClips.Hit,
            digSound = GameClips.Dig,
            tapSound = GameClips.Tap,
            coinSound = GameClips.Coin,
            purchaseSound = GameClips.Purchase,
            loseSound = GameClips.Lose,
            starSound = GameClips.Star,
            deniedSound = GameClips.Denied,
        });
        return sound;
    }
}
