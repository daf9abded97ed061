using Engine;
using Engine.UI;
using Velmo.ToggleSystem;

namespace Velmo.AudioSystem;

/// <summary>Sets the three mixer volumes from the saved settings when the game starts.</summary>
public class AutoLoadVolumeSaved : Component
{
    public AudioManager? audioManager;

    protected override void OnCreated() => audioManager = GetComponent<AudioManager>();

    protected override void OnFirstRun() => Apply();

    /// <summary>Sets the mixer volumes of Music, SFX and UI, in that order, to the saved ones.</summary>
    public void Apply()
    {
        if (audioManager == null) return;
        foreach (var type in new[] { VolumeType.Music, VolumeType.SFX, VolumeType.UI })
            audioManager.SetAudioMixerVolume(VolumeTypeUtility.ToFloatFieldInAudioMixer(type), AudioSettingDI.GetVolume(type));
    }
}

/// <summary>A volume slider: shows the first listed channel's mixer volume and saves its value to every listed channel.</summary>
public class AudioVolumeSlider : Component
{
    public Slider? slider;
    public List<VolumeType> listVolumeType = new();
    private Action<float>? onChanged;

    protected override void OnCreated()
    {
        if (slider == null) return;
        onChanged = Slider_OnValueChanged;
        slider.OnValueChanged.AddListener(onChanged);
    }

    protected override void OnEnabled()
    {
        if (slider == null || listVolumeType.Count == 0) return;
        // Moving the slider here reports a change, so every listed channel takes the first one's volume.
        slider.NormalizedValue = AudioManager.GetVolume(listVolumeType[0]);
    }

    private void Slider_OnValueChanged(float _)
    {
        float v = slider!.NormalizedValue;
        foreach (var type in listVolumeType) AudioManager.SetVolumeAndSave(type, v);
    }

    protected override void OnDestroyed()
    {
        if (onChanged != null && slider != null) slider.OnValueChanged.RemoveListener(onChanged);
        onChanged = null;
    }
}

/// <summary>A sound on/off toggle: on while the first listed channel is audible; flipping it saves full volume or silence.</summary>
public class AudioVolumeToggle : Component
{
    public VToggle? toggle;
    public List<VolumeType> listVolumeType = new();
    private Action<bool>? onChanged;

    protected override void OnCreated()
    {
        if (toggle?.OnValueChanged == null) return;
        onChanged = Toggle_OnValueChanged;
        toggle.OnValueChanged.AddListener(onChanged);
    }

    protected override void OnEnabled()
    {
        if (toggle == null || listVolumeType.Count == 0) return;
        toggle.SetIsOn(AudioManager.GetVolume(listVolumeType[0]) > 0f, false, true);
    }

    private void Toggle_OnValueChanged(bool isOn)
    {
        foreach (var type in listVolumeType) AudioManager.SetVolumeAndSave(type, isOn ? 1f : 0f);
    }

    protected override void OnDestroyed()
    {
        if (onChanged != null && toggle != null) toggle.OnValueChanged?.RemoveListener(onChanged);
        onChanged = null;
    }
}

/// <summary>Demonstration: background music at start, a click on key 0, and the three volumes saved on keys 1 to 3.</summary>
public class TestAudioSystem : Component
{
    public AudioAsset? bgMusic;
    public AudioAsset? importantClick;
    public float musicVolume = 1f;
    public float sfxVolume = 1f;
    public float uiVolume = 1f;

    protected override void OnFirstRun() => AudioManager.Play(bgMusic);

    protected override void OnUpdate()
    {
        if (Input.IsKeyPressed(Key.D0)) AudioManager.Play(importantClick);
        if (Input.IsKeyPressed(Key.D1)) AudioManager.SetVolumeAndSave(VolumeType.Music, musicVolume);
        if (Input.IsKeyPressed(Key.D2)) AudioManager.SetVolumeAndSave(VolumeType.SFX, sfxVolume);
        if (Input.IsKeyPressed(Key.D3)) AudioManager.SetVolumeAndSave(VolumeType.UI, uiVolume);
    }
}
