/*
 * Runs the audio layer in a headless host: volume conversion and saving, the slider and toggle
 * bound to volume channels, pooled sound sources, music and button clicks. Tests usually open a
 * SaveScope, then a host, and call GameAudio.Place before touching the mixer or the sound bank.
 * Engine objects are used inside host.Invoke, and time is moved on between those calls with
 * RunSeconds or RunFrames. Effects that need time, such as a sound ending or the pool being
 * trimmed, can therefore be checked only in a later Invoke.
 */
using Engine;
using Engine.Audio;
using Engine.Hosting;
using Engine.UI;
using Halvern.Core;
using Velmo.AudioSystem;
using Velmo.SaveGameSystem;
using Velmo.ToggleSystem;

namespace Game.Tests.UI;

public class AudioTests
{
    /// <summary>
    /// Both parts are assumed present, so GameAudio.Place has to run first in the same host.
    /// </summary>
    private static AudioMixer Mixer => AudioManager.Instance!.audioMixer!;

    /// <summary>
    /// Asserts that the parameter exists, so a wrong name fails here and does not pass as a level
    /// of 0 dB.
    /// </summary>
    private static float Db(VolumeType type)
    {
        Assert.True(Mixer.GetFloat(VolumeTypeUtility.ToFloatFieldInAudioMixer(type), out float db));
        return db;
    }

    private static void SetDb(VolumeType type, float db) => Mixer.SetFloat(VolumeTypeUtility.ToFloatFieldInAudioMixer(type), db);

    /// <summary>
    /// Returns the error messages logged while the action runs, in order; lower levels are dropped.
    /// The finally block detaches the handler even when the action throws, so later logging does
    /// not reach this list.
    /// </summary>
    private static List<string> Errors(Action action)
    {
        var errors = new List<string>();
        void OnLog(LogEntry e) { if (e.Level == LogLevel.Error) errors.Add(e.Message); }
        EngineLog.MessageLogged += OnLog;
        try { action(); }
        finally { EngineLog.MessageLogged -= OnLog; }
        return errors;
    }

    /// <summary>
    /// Above zero the scale is linear, db = 30 x volume - 30, so 0.01 gives 0.3 - 30 = -29.7. Zero
    /// jumps to -80 and not to -30, and values outside 0 to 1 are clamped first.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -15f)]
    [InlineData(0.01f, -29.7f)]
    [InlineData(0f, -80f)]
    [InlineData(-0.3f, -80f)]
    [InlineData(1.5f, 0f)]
    public void VolumesGoToTheMixerInDecibels(float volume, float db)
    {
        using var save = new SaveScope();
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            GameAudio.Place();
            AudioManager.SetVolume(VolumeType.SFX, volume);
            Assert.Equal(db, Db(VolumeType.SFX), 3);
        });
    }

    /// <summary>
    /// The reverse is db / 30 + 1, clamped to 0 to 1: -15 gives 0.5, 6 gives 1, and anything from
    /// -30 down reads as 0. Levels between -80 and -30 thus all count as silence.
    /// </summary>
    [Theory]
    [InlineData(-80f, 0f)]
    [InlineData(-30f, 0f)]
    [InlineData(-40f, 0f)]
    [InlineData(-15f, 0.5f)]
    [InlineData(-29.7f, 0.01f)]
    [InlineData(0f, 1f)]
    [InlineData(6f, 1f)]
    public void MixerDecibelsReadBackAsVolumes(float db, float volume)
    {
        using var save = new SaveScope();
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            GameAudio.Place();
            SetDb(VolumeType.Music, db);
            Assert.Equal(volume, AudioManager.GetVolume(VolumeType.Music), 4);
        });
    }

    [Fact]
    public void AMissingMixerParameterReadsAsFullVolumeWithAnError()
    {
        using var expectedErrors = LogExpect.Errors("Cannot getFloat audio mixer group with name: Voice");
        using var save = new SaveScope();
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            GameAudio.Place();
            float v = 0;
            var errors = Errors(() => v = AudioManager.GetVolume("Voice"));
            Assert.Equal(1f, v);
            Assert.Equal(new[] { "Cannot getFloat audio mixer group with name: Voice" }, errors);
            // The value 7 has no entry in the key table, so the lookup throws with its own message
            // and returns no default.
            var ex = Assert.Throws<KeyNotFoundException>(() => VolumeTypeUtility.ToKeyInSaveGame((VolumeType)7));
            Assert.Equal("Chưa thêm VolumeType vào dict: 7", ex.Message);
        });
    }

    /// <summary>
    /// The saved percentage is clamped and cut down, not rounded: 0.999 is stored as 99 and reads
    /// back as 0.99.
    /// </summary>
    [Theory]
    [InlineData(0.999f, 99, 0.99f)]
    [InlineData(1.5f, 100, 1f)]
    [InlineData(-0.2f, 0, 0f)]
    [InlineData(0.505f, 50, 0.5f)]
    [InlineData(0.3f, 30, 0.3f)]
    public void SavedVolumesAreWholePercentagesThatSurviveARestart(float volume, int stored, float readBack)
    {
        using var save = new SaveScope();
        using (var host = new HeadlessHost())
        {
            host.Invoke(() =>
            {
                GameAudio.Place();
                // A channel that was never saved reads as full volume.
                Assert.Equal(1f, AudioSettingDI.GetVolume(VolumeType.UI));
                AudioManager.SetVolumeAndSave(VolumeType.UI, volume);
                // The live mixer gets the uncut volume. For 0.999 that is -0.03 dB now, but -0.3
                // dB after the restart, when the stored 99 is used.
                Assert.Equal(AudioManager.VolumeToDb(volume), Db(VolumeType.UI), 4);
            });
        }
        // The first host is already disposed here, so the second one has to get its volumes from
        // the save.
        save.Restart();
        using (var host = new HeadlessHost())
        {
            host.Invoke(() =>
            {
                var node = SaveGame.Default["audioSetting"]!["uiVolume"]!;
                Assert.Equal(NodeType.Int, node.NodeType);
                // The fallback of -1 tells a missing value apart from a stored 0.
                Assert.Equal(stored, node.GetInt(-1));
                Assert.Equal(readBack, AudioSettingDI.GetVolume(VolumeType.UI), 4);
                Assert.Equal(1f, AudioSettingDI.GetVolume(VolumeType.Music));
                GameAudio.Place();
            });
            host.RunFrames(1);
            // The auto-load put the saved volumes on the mixer; the untouched channels at full volume.
            host.Invoke(() =>
            {
                Assert.Equal(AudioManager.VolumeToDb(readBack), Db(VolumeType.UI), 4);
                Assert.Equal(0f, Db(VolumeType.Music));
                Assert.Equal(0f, Db(VolumeType.SFX));
            });
        }
    }

    /// <summary>
    /// Builds the object inactive and activates it last, so that the binding first becomes active
    /// with its slider and channel list already set. Activating it earlier would let it start
    /// without them.
    /// </summary>
    private static Slider MakeSlider(params VolumeType[] types)
    {
        var root = new SceneObject("VolumeSlider", new RectTransform());
        root.SetActive(false);
        var slider = root.AddComponent<Slider>();
        var binding = root.AddComponent<AudioVolumeSlider>();
        binding.slider = slider;
        binding.listVolumeType.AddRange(types);
        root.SetActive(true);
        return slider;
    }

    [Fact]
    public void ASliderAtZeroSavesSilenceAndShowsZeroWhenOpenedAgain()
    {
        using var save = new SaveScope();
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            GameAudio.Place();
            var slider = MakeSlider(VolumeType.Music);
            Assert.Equal(1f, slider.NormalizedValue);
            // Setting the value this way notifies the binding, which writes both the save and the
            // mixer.
            slider.NormalizedValue = 0f;
            Assert.Equal(0, AudioSettingDI.AudioSettingNode["musicVolume"]!.GetInt(-1));
            Assert.Equal(-80f, Db(VolumeType.Music));
            slider.SceneObject.SetActive(false);
            // No notification goes out, so the saved 0 stays, and showing the slider again must
            // replace 0.7 with it.
            slider.SetValueWithoutNotify(0.7f); // a stale look while hidden
            slider.SceneObject.SetActive(true);
            Assert.Equal(0f, slider.NormalizedValue);
        });
    }

    [Fact]
    public void ASliderOfSeveralChannelsTakesTheFirstOnesVolumeAndSavesItToAll()
    {
        using var save = new SaveScope();
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            GameAudio.Place();
            // 0.4 puts SFX at -18 dB. Activating the slider reads that back as 0.4 and, with no
            // user input, writes 40 for both channels, so UI leaves its full volume.
            AudioManager.SetVolume(VolumeType.SFX, 0.4f);
            var slider = MakeSlider(VolumeType.SFX, VolumeType.UI);
            Assert.Equal(0.4f, slider.NormalizedValue, 4);
            Assert.Equal((40, 40), (AudioSettingDI.AudioSettingNode["sfxVolume"]!.GetInt(-1), AudioSettingDI.AudioSettingNode["uiVolume"]!.GetInt(-1)));
            Assert.Equal(Db(VolumeType.SFX), Db(VolumeType.UI), 4);
        });
    }

    [Fact]
    public void AToggleOfABarelyAudibleChannelShowsOnAndOffThenOnRestoresFullVolume()
    {
        using var save = new SaveScope();
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            GameAudio.Place();
            // 0.01 is -29.7 dB, quiet but above zero, so the toggle has to come up on.
            AudioManager.SetVolume(VolumeType.SFX, 0.01f);
            var root = new SceneObject("SoundToggle");
            root.SetActive(false);
            var toggle = root.AddComponent<VToggle>();
            var events = new List<bool>();
            // Attached before activation, so the empty list below proves that showing the initial
            // state raises no event.
            toggle.OnValueChanged!.AddListener(events.Add);
            var binding = root.AddComponent<AudioVolumeToggle>();
            binding.toggle = toggle;
            binding.listVolumeType.Add(VolumeType.SFX);
            root.SetActive(true);
            Assert.True(toggle.IsOn);
            Assert.Empty(events);

            toggle.IsOn = false;
            Assert.Equal(-80f, Db(VolumeType.SFX));
            Assert.Equal(0f, AudioSettingDI.GetVolume(VolumeType.SFX));
            // Switching on gives full volume; the earlier 0.01 is not remembered.
            toggle.IsOn = true;
            Assert.Equal(0f, Db(VolumeType.SFX));
            Assert.Equal(1f, AudioSettingDI.GetVolume(VolumeType.SFX));
        });
    }

    [Fact]
    public void PlayingTakesAPooledSourceRoutedToItsGroupAndGivesItBackWhenTheSoundEnds()
    {
        using var save = new SaveScope();
        using var host = new HeadlessHost();
        var controller = host.Invoke(() =>
        {
            GameAudio.Place();
            var bank = SoundManager.Instance!;
            var asset = bank.boxLanding!;
            // The factor scales the volume of the underlying source, 1 x 0.5 = 0.5, while the
            // controller's own Volume stays 1. It is set on the bank's asset object, so it is put
            // back to 1 before leaving.
            asset.volumeFactor = 0.5f;
            var c = asset.Play()!;
            Assert.Equal("[ASC] box_landing", c.SceneObject.Name);
            Assert.Same(AudioManager.GetAudioMixerGroup(GameAudio.SfxGroupId), c.OutputAudioMixerGroup);
            Assert.Equal(0.5f, c.AudioSource!.Volume);
            Assert.Equal(1f, c.Volume);
            Assert.True(c.InUse && c.AudioSource.IsPlaying);
            asset.volumeFactor = 1f;
            return c;
        });
        float length = host.Invoke(() => controller.AudioClipLength);
        // The extra 0.1 s carries the run past the end of the clip, so the controller can notice
        // it and return itself.
        host.RunSeconds(length + 0.1f);
        host.Invoke(() =>
        {
            Assert.False(controller.InUse);
            Assert.False(controller.SceneObject.ActiveSelf);
            Assert.Contains(controller, AudioSourceControllerPool.listAudioSourceController);
            // The next sound reuses it.
            var again = SoundManager.Instance!.tingting!.Play()!;
            Assert.Same(controller, again);
            Assert.Equal("[ASC] tingting", again.SceneObject.Name);
            // Being in the list means idle, so a controller has to leave it when it is handed out,
            // or two sounds could share it.
            Assert.DoesNotContain(again, AudioSourceControllerPool.listAudioSourceController);
        });
    }

    [Fact]
    public void ControllerStatesLoopingPausingAndRestarting()
    {
        using var save = new SaveScope();
        using var host = new HeadlessHost();
        var c = host.Invoke(() =>
        {
            GameAudio.Place();
            var controller = SoundManager.Instance!.tinyWin!.Play()!;
            controller.Loop = true;
            return controller;
        });
        float length = host.Invoke(() => c.AudioClipLength);
        // Two and a half lengths end in the middle of a repeat, so the position read below is
        // above zero; a whole number of lengths could land on 0.
        host.RunSeconds(length * 2.5f);
        host.Invoke(() =>
        {
            Assert.True(c.InUse); // a looping sound is never returned by itself
            float t = c.AudioSource!.Time;
            Assert.True(t > 0);
            c.Play();
            Assert.Equal(t, c.AudioSource.Time); // playing already: not restarted
            c.PlayFromStart();
            Assert.Equal(0f, c.AudioSource.Time);
            // Looping goes off before the pause, so in the next wait the pause alone keeps the
            // controller out of the pool.
            c.Loop = false;
            c.Pause();
            Assert.Equal(AudioSourceController.State.Pausing, c.state);
        });
        host.RunSeconds(length + 0.1f);
        host.Invoke(() =>
        {
            Assert.True(c.InUse); // a paused sound stays out too
            c.UnPause();
            Assert.Equal(AudioSourceController.State.Playing, c.state);
            c.Stop();
            // Stop returns the controller within the call, with no frame in between.
            Assert.False(c.InUse);
            Assert.Contains(c, AudioSourceControllerPool.listAudioSourceController);
        });
    }

    [Fact]
    public void TheTrimKeepsTwentyIdleSourcesDestroyingTheLastListedAtMostOnceEveryTenSeconds()
    {
        using var save = new SaveScope();
        using var host = new HeadlessHost();
        host.RunSeconds(0.5f);
        var played = host.Invoke(() =>
        {
            GameAudio.Place();
            // Starting 25 sounds before any can end forces 25 separate controllers, five above the
            // limit of 20.
            return Enumerable.Range(0, 25).Select(_ => SoundManager.Instance!.buttonClick!.Play()!).ToList();
        });
        host.RunSeconds(1f);
        var pool = AudioSourceControllerPool.listAudioSourceController;
        host.Invoke(() => Assert.Equal(25, pool.Count));
        // Takes the entries at index 20 to 24 beforehand, since these are the ones the trim has to
        // destroy.
        var lastListed = host.Invoke(() => pool.Skip(20).ToList());
        host.RunSeconds(10f);
        host.Invoke(() =>
        {
            Assert.Equal(20, pool.Count);
            // The list still holds real references, and the engine's == reports a destroyed object
            // as null. Assert.Null would look at the reference itself and fail.
            Assert.All(lastListed, c => Assert.True(c == null));
            Assert.Equal(20, played.Count(c => c != null));
        });
    }

    [Fact]
    public void AssetsThatCannotPlayReportWhyAndAGroupMissingFromTheDatabaseFallsBackToTheDefaultOutput()
    {
        using var expectedErrors = LogExpect.Errors("Cannot find audio group with id: 42", "Cannot play because audio asset is empty!", "Cannot play because audio clip is empty!", "List audio asset is empty");
        using var save = new SaveScope();
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            GameAudio.Place();
            AudioSourceController? c = null;
            Assert.Equal(new[] { "Cannot play because audio asset is empty!" }, Errors(() => c = AudioManager.Play(null)));
            Assert.Null(c);
            Assert.Equal(new[] { "Cannot play because audio clip is empty!" }, Errors(() => c = new AudioAsset().Play()));
            Assert.Null(c);
            // The clip is valid and just the group id is unknown, so the sound plays after the
            // error, with no mixer group set.
            var stray = new AudioAsset("stray", SoundManager.Instance!.tingting!.AudioClip, audioGroupId: 42);
            Assert.Equal(new[] { "Cannot find audio group with id: 42" }, Errors(() => c = stray.Play()));
            Assert.NotNull(c);
            Assert.Null(c!.OutputAudioMixerGroup);
            // Two errors in this order: the empty group reports itself, then passes its missing
            // asset on to the normal play path, which reports that as well.
            Assert.Equal(new[] { "List audio asset is empty", "Cannot play because audio asset is empty!" }, Errors(() => c = new AudioAssetGroup().PlayRandom()));
            Assert.Null(c);
        });
    }

    /// <summary>
    /// The limit is strict: 0.11 plays while exactly 0.1 pauses.
    /// </summary>
    [Theory]
    [InlineData(0.11f, true)]
    [InlineData(0.1f, false)]
    [InlineData(0f, false)]
    public void MusicPlaysOnlyAboveATenthOfItsVolume(float saved, bool plays)
    {
        using var save = new SaveScope();
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            GameAudio.Place();
            var bank = SoundManager.Instance!;
            Assert.True(bank.music!.IsPlaying);
            AudioManager.SetVolumeAndSave(VolumeType.Music, saved);
            // Saving the volume is followed by this call, which makes the music follow it. Music
            // that is too quiet is paused, not stopped, and the same call resumes it at full
            // volume.
            bank.ChangeMusicStatus();
            Assert.Equal(plays, bank.music.IsPlaying);
            Assert.Equal(!plays, bank.music.IsPaused);
            AudioManager.SetVolumeAndSave(VolumeType.Music, 1f);
            bank.ChangeMusicStatus();
            Assert.True(bank.music.IsPlaying);
        });
    }

    [Fact]
    public void ABankMadeOnFirstUseHasNoSoundsAndEachPlayReportsIt()
    {
        using var expectedErrors = LogExpect.Errors("Cannot play because audio asset is empty!");
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            // GameAudio.Place is left out on purpose: reading Instance creates a bank whose sounds
            // are null.
            var bank = SoundManager.Instance!;
            Assert.True(SoundManager.HasInstance);
            Assert.Null(bank.buttonClick);
            // The click on a normal button reaches the missing sound, which gives a logged error
            // and no exception.
            var errors = Errors(() => ButtonTests.MakeButton(Ui.Canvas().Transform, "B", default).Button.OnPointerClick(new PointerData()));
            Assert.Equal(new[] { "Cannot play because audio asset is empty!" }, errors);
            bank.PlayVibrate(0.3f);
        });
    }

    [Fact]
    public void ASecondAudioManagerDestroysItsOwnObject()
    {
        using var save = new SaveScope();
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            GameAudio.Place();
            var first = AudioManager.Instance;
            var other = new SceneObject("Other").AddComponent<AudioManager>();
            Assert.Same(first, AudioManager.Instance);
            // Destruction may be pending or already done at this point, so either is accepted. The
            // frame run afterwards lets a pending one complete while the host is alive.
            Assert.True(other.SceneObject.IsDestroyPending || other.SceneObject.IsDestroyed);
        });
        host.RunFrames(1);
    }

    [Theory]
    [InlineData(ButtonType.Normal, true)]
    [InlineData(ButtonType.Tab, false)]
    [InlineData(ButtonType.Other, false)]
    [InlineData(ButtonType.Purchase, false)]
    public void OnlyNormalButtonsPlayTheClickSound(ButtonType type, bool sounds)
    {
        using var save = new SaveScope();
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            GameAudio.Place();
            var p = ButtonTests.MakeButton(Ui.Canvas().Transform, "B", default);
            p.Button.buttonType = type;
            p.Button.OnPointerClick(new PointerData());
            // The click itself gets through for every listed type; just the sound depends on the
            // type.
            Assert.Equal(1, p.Clicks);
            // Counted in the same Invoke, before time moves on, because a finished click would no
            // longer be in use.
            var clicks = SceneManager.FindAll<AudioSourceController>().Where(c => c.InUse && c.AudioClip?.Name == "button_click").ToList();
            Assert.Equal(sounds ? 1 : 0, clicks.Count);
            if (sounds) Assert.Same(AudioManager.GetAudioMixerGroup(GameAudio.UiGroupId), clicks[0].OutputAudioMixerGroup);
        });
    }
}
