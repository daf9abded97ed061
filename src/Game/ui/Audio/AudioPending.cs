/*
 * Play counts each non-null asset in a static counter and logs a null one without counting it; it
 * returns null either way, so callers must accept a null result.
 */
using Engine;
using Kq;

namespace Velmo.AudioSystem;

// Temporary until the engine's audio lands.
public class AudioAsset : DataAsset
{
    public AudioAsset() : base("AudioAsset") { }
    public long audioGroupId = -1;
    public float volumeFactor = 1f;
    public object? audioClip;
}

public class AudioManager : Component
{
    public static int Plays;
    public static object? Play(AudioAsset? asset)
    {
        if (asset == null) { EngineLog.Error("Cannot play because audio asset is empty!"); return null; }
        Plays++;
        return null;
    }
}
