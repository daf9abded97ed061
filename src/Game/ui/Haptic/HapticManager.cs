namespace Velmo.HapticSystem;

/// <summary>The device's vibration: one short pulse of an amplitude and a frequency, both 0..1.</summary>
public interface IHapticService
{
    void PlayEmphasis(float amplitude, float frequency);
}

/// <summary>The desktop has no vibration device: pulses go nowhere.</summary>
public sealed class NoHapticService : IHapticService
{
    public static readonly NoHapticService Instance = new();
    public void PlayEmphasis(float amplitude, float frequency) { }
}

/// <summary>Plays vibration pulses through the device's haptics service while the player's switch is on.</summary>
public static class HapticManager
{
    private static IHapticService service = NoHapticService.Instance;

    /// <summary>The vibration service in use; none given means the empty one.</summary>
    public static IHapticService Service
    {
        get => service;
        set => service = value ?? NoHapticService.Instance;
    }

    public static bool EnableHaptic
    {
        get => HapticSettingDI.EnableHaptic;
        set => HapticSettingDI.EnableHaptic = value;
    }

    public static void PlayEmphasis() => PlayEmphasis(1f, 0f);

    public static void PlayEmphasis(float amplitude, float frequency)
    {
        if (!EnableHaptic) return;
        service.PlayEmphasis(amplitude, frequency);
    }
}
