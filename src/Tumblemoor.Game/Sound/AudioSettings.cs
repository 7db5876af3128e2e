using Tumblemoor.Engine.Core;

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
        if (!sound.IsLive()) return;
        bool isOn = sound.IsOn;
        on?.SetActive(isOn);
        off?.SetActive(!isOn);
    }
}
