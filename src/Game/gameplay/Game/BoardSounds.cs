using Halvern.Core;
using Velmo.AudioSystem;

namespace Quandrel;

/// <summary>Plays the sound bank's sounds when the bank is placed; a scene without it stays silent.</summary>
internal static class BoardSounds
{
    public static void Play(Func<SoundManager, AudioAsset?> pick)
    {
        if (SoundManager.HasInstance && SoundManager.Instance is { } bank) AudioAsset.PlayIfNotNull(pick(bank));
    }

    public static void Vibrate(float strength)
    {
        if (SoundManager.HasInstance) SoundManager.Instance?.PlayVibrate(strength);
    }
}
