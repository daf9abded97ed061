using Engine;
using Engine.Audio;
using Velmo.AudioSystem;

namespace Halvern.Core;

/// <summary>
/// The game's audio set-up: the audio manager with its mixer (channels "Music", "SFX", "UI") and audio groups, the
/// saved volumes applied at start, and the sound bank filled with the game's clips from "Audio/" in the assets.
/// </summary>
public static class GameAudio
{
    public const long MusicGroupId = 0, SfxGroupId = 1, UiGroupId = 2;

    /// <summary>Places the audio manager and the sound bank, unless they are already there; both live across scenes.</summary>
    public static void Place()
    {
        if (AudioManager.Instance == null) PlaceManager();
        if (!SoundManager.HasInstance) PlaceBank();
    }

    private static void PlaceManager()
    {
        var mixer = new AudioMixer("GameMixer");
        var database = new AudioDatabase();
        foreach (var type in new[] { VolumeType.Music, VolumeType.SFX, VolumeType.UI })
        {
            string name = VolumeTypeUtility.ToFloatFieldInAudioMixer(type);
            var group = mixer.AddGroup(name);
            mixer.ExposeVolume(name, group);
            database.AddAudioGroup(name, group);
        }
        var obj = new SceneObject("AudioManager");
        obj.SetActive(false);
        var manager = obj.AddComponent<AudioManager>();
        manager.audioMixer = mixer;
        manager.audioDatabase = database;
        var autoLoad = obj.AddComponent<AutoLoadVolumeSaved>();
        obj.SetActive(true);
        // Screens built right after this read the saved volumes from the mixer.
        autoLoad.Apply();
    }

    private static void PlaceBank()
    {
        var obj = new SceneObject(nameof(SoundManager));
        obj.SetActive(false);
        var bank = obj.AddComponent<SoundManager>();
        bank.tingting = Sfx("tingting");
        bank.buttonClick = Asset("button_click", UiGroupId);
        bank.tapBox = Sfx("pop");
        bank.customerJump = Sfx("customer_jump");
        bank.purchaseSuccess = Sfx("purchase_success");
        bank.enemyDead = Sfx("box_close");
        bank.collectStar = Sfx("coin");
        bank.openChest = Sfx("box_open");
        bank.startSpin = Sfx("whoosh");
        bank.spinging = Sfx("spin_tick");
        bank.spinComplete = Sfx("spin_complete");
        bank.claimReward = Sfx("coin");
        bank.tinyWin = Sfx("tiny_win");
        bank.popupWin = Sfx("popup_win");
        bank.popupLose = Sfx("popup_lose");
        bank.boxOpen = Sfx("box_open");
        bank.boxLanding = Sfx("box_landing");
        bank.boxComplete = Sfx("box_complete");
        bank.boxClose = Sfx("box_close");
        var music = obj.AddComponent<AudioSource>();
        music.PlayOnAwake = false;
        music.Loop = true;
        music.Clip = Clip("music_loop");
        music.OutputAudioMixerGroup = AudioManager.GetAudioMixerGroup(MusicGroupId);
        music.Volume = 0.6f;
        bank.music = music;
        obj.SetActive(true);
        bank.ChangeMusicStatus();
    }

    private static AudioAsset Sfx(string clip) => Asset(clip, SfxGroupId);

    private static AudioAsset Asset(string clip, long groupId) => new(clip, Clip(clip), groupId);

    private static AudioClip? Clip(string name) => Resources.Load<AudioClip>("Audio/" + name);
}
