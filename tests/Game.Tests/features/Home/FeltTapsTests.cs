/*
 * Drives Home with simulated pointer and keyboard input and reads the resulting scales and texts.
 * Each test loads Home at level 2 and waits for the popup queue to start before touching anything.
 * Scene objects are read and changed through the session's Get and Invoke, while frames are
 * advanced from the test between those calls. One test presses three targets in turn; the other
 * types a name in the profile popup and then checks the label on Home.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Scenes;
using Game.Tests.Gameplay;
using Halvern.Core;
using Halvern.Core.EnergySystem;
using Halvern.Core.Home;
using Halvern.Core.Mission;
using Halvern.Core.ProfileSystem;

namespace Game.Tests.Features.Home;

/// <summary>Home's taps that open nothing still show they were felt, and the player's name reads as typed.</summary>
public class FeltTapsTests
{
    private static PlaySession Home(int level) => new(level, beforeLoad: HomeTestKit.QuietDailyGifts, scene: HomeScene.Name);

    /// <summary>
    /// Initialized is tested first so that Instance is not used before the panel exists; running
    /// out of the limit fails the test.
    /// </summary>
    private static void WaitForQueue(PlaySession s) => Assert.True(s.Host.RunUntil(() => PanelHome.Initialized && PanelHome.Instance!.QueueStarted, 600));

    /// <summary>
    /// Averages two opposite corners, then flips y because the pointer counts from the other
    /// vertical edge: on a screen 960 high, y 200 becomes 760.
    /// </summary>
    private static Vector2 ScreenCentre(Transform t)
    {
        var c = ((RectTransform)t).GetWorldCorners();
        var m = (c[0] + c[2]) / 2;
        return new Vector2(m.X, Screen.Height - m.Y);
    }

    [Fact]
    public void PressesOnTheFullLivesPillAPathStopAndTheLockedMissionBarShrinkThem()
    {
        using var s = Home(2);
        WaitForQueue(s);
        s.Host.RunFrames(2);
        // Cells run from the top down, so at level 2 they read 6,5,4,3,2 and index 1 is the stop
        // for level 5, not the next level.
        var targets = s.Get(() => new (string name, Transform t)[]
        {
            ("lives", SceneManager.FindFirst<EnergyInfo>()!.Transform),
            ("path stop", PanelHome.Instance!.levelSelector!.cellList[1].Transform),
            ("locked mission bar", MissionSliderUI.Instance!.lockGroup!.Transform),
        });
        // The lives pill is only the case under test while lives are full.
        Assert.True(s.Get(() => EnergyDI.IsFull()));
        foreach (var (name, t) in targets)
        {
            var at = s.Get(() => ScreenCentre(t));
            float before = s.Get(() => t.LocalScale.X);
            // Joins the names from the scene root down to the graphic under the pointer, used only
            // in the failure message; with no hit just the position remains.
            var hit = s.Get(() => { var g = UIRaycaster.Raycast(at).Graphic; var n = ""; for (var x = g?.Transform; x != null; x = x.Parent) n = x.SceneObject.Name + "/" + n; return n + " " + at; });
            s.Host.Input.MovePointer(at);
            s.Host.Input.PressPointer();
            s.Host.RunFrames(8);
            // Read while the pointer is still down, as the scale returns after release.
            float pressed = s.Get(() => t.LocalScale.X);
            s.Host.Input.ReleasePointer();
            // past the buttons' shared gate after a click
            s.Host.RunSeconds(0.2f);
            // Requires a shrink of more than 3 percent: from scale 1 the pressed value must be
            // below 0.97.
            Assert.True(pressed < before * 0.97f, $"{name}: scale {before} pressed {pressed}, hit {hit}");
            Assert.Equal(before, s.Get(() => t.LocalScale.X), 3);
        }
        // None of the three presses may have switched the toolbar tab.
        Assert.Equal(ToolbarType.Home, s.Get(() => ToolbarManager.Instance!.currentTab));
    }

    [Fact]
    public void TheFirstKeyReplacesTheDefaultNameAndALongNameIsShortenedOnHome()
    {
        using var s = Home(2);
        WaitForQueue(s);
        var field = s.Get(() =>
        {
            PopupProfile.Instance!.Open();
            return PopupProfile.Instance.txtUserName!;
        });
        string before = s.Get(() => ProfileDI.UserName);
        s.Host.RunSeconds(0.6f);
        s.Host.Invoke(() => field.ActivateInputField());
        // Activation selects the whole default name, which is why the first key replaces it rather
        // than adding to it.
        Assert.True(s.Get(() => field.IsAllSelected));
        s.Host.Input.Type("Zed");
        s.Host.RunFrames(2);
        // The stored name follows the typing, with no confirming step.
        Assert.Equal("Zed", s.Get(() => ProfileDI.UserName));
        Assert.NotEqual("Zed", before);
        // Keys after the first add to what was typed.
        s.Host.Input.Type("a");
        s.Host.RunFrames(2);
        Assert.Equal("Zeda", s.Get(() => ProfileDI.UserName));

        const string longName = "Bartholomew Montgomery III";
        s.Host.Invoke(() =>
        {
            ProfileDI.UserName = longName;
            // Setting the name directly bypasses the popup, so the signal is sent by hand to
            // refresh the label on Home.
            PopupProfile.OnChangeName.Emit();
        });
        s.Host.RunFrames(2);
        s.Host.Invoke(() =>
        {
            var label = SceneManager.FindFirst<ButtonOpenProfilePopup>()!.txtUserName!;
            Assert.EndsWith(TextFit.EllipsisMark, label.Value);
            // Dropping the last character removes the ellipsis, and trimming covers a cut made
            // just after a space; what remains must be the beginning of the full name.
            Assert.StartsWith(label.Value[..^1].TrimEnd(), longName);
            // At the smallest size the label shrinks to, the shortened name fits its width.
            label.AutoSize = false;
            label.FontSize = label.MinSize;
            // Measured with automatic sizing off and the font at its minimum, allowing half a unit
            // for rounding.
            Assert.True(label.PreferredWidth <= label.RectTransform!.Rect.Width + 0.5f, $"{label.PreferredWidth} > {label.RectTransform!.Rect.Width}");
        });
    }
}
