/*
 * Checks the haptic switch from its stored value to what the player feels. The setting is a bool
 * saved under "enableHaptic" and held in a cache for the length of a run, so the tests change the
 * database behind the cache and restart the save to tell the two apart. A recording service stands
 * in for the device and shows which pulses get past the switch. The last test ties the same
 * setting to a toggle on screen. In these tests the SaveScope is opened before the host, so it is
 * disposed after it.
 */
using Engine;
using Engine.Hosting;
using Velmo.HapticSystem;
using Velmo.SaveGameSystem;
using Velmo.ToggleSystem;

namespace Game.Tests.UI;

public class HapticTests
{
    /// <summary>
    /// Keeps the pulses in call order, so a test can compare the whole sequence and notice a
    /// missing or extra one.
    /// </summary>
    private sealed class RecordingHaptics : IHapticService
    {
        public readonly List<(float amplitude, float frequency)> Pulses = new();
        public void PlayEmphasis(float amplitude, float frequency) => Pulses.Add((amplitude, frequency));
    }

    [Fact]
    public void SwitchIsOnAtFirstIsCachedWithinARunAndSurvivesARestart()
    {
        using var save = new SaveScope();
        using (var host = new HeadlessHost())
        {
            host.Invoke(() =>
            {
                Assert.True(HapticSettingDI.EnableHaptic);
                HapticSettingDI.EnableHaptic = false;
                Assert.Equal(NodeType.Bool, SaveGame.Default["enableHaptic"]!.NodeType);
                // The switch sits directly in the default save, not below the haptic setting node.
                Assert.False(HapticSettingDI.HapticSettingNode.TryGetChild("enableHaptic", out _));
                // Later reads come from the cache, not the database.
                SaveGame.Default["enableHaptic"]!.SetBool(true);
                Assert.False(HapticSettingDI.EnableHaptic);
                // The cache already holds false while the database holds true. The next run reads
                // false, so the setter has to write through even when the cached value does not
                // change.
                HapticSettingDI.EnableHaptic = false;
            });
        }
        save.Restart();
        using (var host = new HeadlessHost())
        {
            host.Invoke(() =>
            {
                Assert.False(SaveGame.Default["enableHaptic"]!.GetBool(true));
                Assert.False(HapticManager.EnableHaptic);
                // Behind the cache's back: only the next run sees it.
                SaveGame.Default["enableHaptic"]!.SetBool(true);
                Assert.False(HapticManager.EnableHaptic);
            });
        }
        save.Restart();
        using (var host = new HeadlessHost())
        {
            host.Invoke(() => Assert.True(HapticManager.EnableHaptic));
        }
    }

    [Fact]
    public void EmphasisPlaysOnlyWhileTheSwitchIsOnAndTheDefaultServiceIsSilent()
    {
        using var save = new SaveScope();
        using var host = new HeadlessHost();
        var haptics = new RecordingHaptics();
        try
        {
            host.Invoke(() =>
            {
                HapticManager.PlayEmphasis(); // the empty desktop service: nothing to see, nothing thrown
                HapticManager.Service = haptics;
                HapticManager.PlayEmphasis();
                HapticManager.PlayEmphasis(0.3f, 0.7f);
                HapticManager.EnableHaptic = false;
                HapticManager.PlayEmphasis();
            });
            // The first pulse went to the default service and the last came after the switch went
            // off, so two remain. A call without arguments arrives as amplitude 1 and frequency 0.
            Assert.Equal(new[] { (1f, 0f), (0.3f, 0.7f) }, haptics.Pulses);
        }
        finally { HapticManager.Service = null!; }
        // Service is static and would carry the recorder into other tests. Setting null brings
        // back the silent service instead of leaving null.
        Assert.IsType<NoHapticService>(HapticManager.Service);
    }

    [Fact]
    public void SettingToggleShowsTheSwitchSilentlyAndWritesItBack()
    {
        using var save = new SaveScope();
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            HapticSettingDI.EnableHaptic = true;
            var root = new SceneObject("HapticSetting");
            // The object stays inactive until the toggle is assigned and the listener attached, so
            // an event raised while the saved value is first shown would be caught.
            root.SetActive(false);
            var toggle = root.AddComponent<VToggle>();
            var events = new List<bool>();
            toggle.OnValueChanged!.AddListener(events.Add);
            root.AddComponent<HapticSettingToggle>().toggle = toggle;
            root.SetActive(true);
            Assert.True(toggle.IsOn);
            Assert.Empty(events);

            toggle.IsOn = false;
            Assert.False(HapticSettingDI.EnableHaptic);
            Assert.False(SaveGame.Default["enableHaptic"]!.GetBool(true));
        });
    }
}
