using Tumblemoor.Engine.Core;
using Tumblemoor.Game.Shared;

namespace Tumblemoor.Game.Sound;

/// <summary>The sound switch: shows <see cref="on"/> or <see cref="off"/> and flips the sound on a press.</summary>
public sealed class AudioSettings : Component
{
    public SceneObject? on;
    public SceneObject? off;

    protected override void OnCreate() => ShowState();

    // The sound controller may be created after the switch; by the start it is there.
    protected override void OnStart() => ShowState();

    public void ChangeSettings()
    {
        var sound = SoundManager.Instance;
        if (sound.IsLive()) sound.IsOn = !sound.IsOn;
        ShowState();
    }

    void ShowState()
    {
        var sound = SoundManager.Instance;
        // Until the sound controller is made (later in the same scene), the saved setting says the same,
        // so the scene's first frame already shows one label, not both.
        bool isOn = sound.IsLive() ? sound.IsOn : World.Prefs.GetInt(PrefKeys.Sound, 0) == 1;
        on?.SetActive(isOn);
        off?.SetActive(!isOn);
    }
}
