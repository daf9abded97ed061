using Engine.Audio;
using Kq;
using Velmo.AudioSystem;

namespace Halvern.Core;

/// <summary>
/// The game's bank of named sounds and the background music. Its sounds are set on the placed instance; one made
/// on first use has none, and each of its plays reports the missing asset.
/// </summary>
public class SoundManager : SingletonFreeAlive<SoundManager>
{
    public AudioAsset? tingting;
    public AudioAsset? buttonClick;
    public AudioAsset? tapBox;
    public AudioAsset? customerJump;
    public AudioAsset? purchaseSuccess;
    public AudioAsset? enemyDead;
    public AudioAsset? collectStar;
    public AudioAsset? openChest;
    public AudioAsset? startSpin;
    public AudioAsset? spinging;
    public AudioAsset? spinComplete;
    public AudioAsset? claimReward;
    public AudioAsset? tinyWin;
    public AudioAsset? popupWin;
    public AudioAsset? popupLose;
    public AudioAsset? boxOpen;
    public AudioAsset? boxLanding;
    public AudioAsset? boxComplete;
    public AudioAsset? boxClose;
    /// <summary>The background music's source.</summary>
    public AudioSource? music;

    public static bool HasInstance => Initialized;

    /// <summary>Plays the music while its saved volume is above 10 %, pauses it otherwise.</summary>
    public void ChangeMusicStatus()
    {
        if (music == null) return;
        if (AudioSettingDI.GetVolume(VolumeType.Music) > 0.1f)
        {
            // Already playing music goes on rather than starting over.
            if (music.IsPaused) music.UnPause();
            else if (!music.IsPlaying) music.Play();
        }
        else music.Pause();
    }

    /// <summary>Vibration requests of the game go nowhere: vibration belongs to the haptics manager.</summary>
    public void PlayVibrate(float value) { }

    public void PlayLuckyWheelSound() { }

    public void StopLuckyWheelSound() { }
}
