/*
 * Exercises the settings, daily reward and profile popups against stored player state, with the
 * clock held at a chosen time. A test creates a Rig, builds its popup under the rig's canvas
 * through Run, and lets two frames pass before it touches the popup. It then acts and asserts
 * inside further Run calls, while frames and clock changes happen between those calls. The popups
 * and the tests share state through static classes such as DailyRewardDI, ProfileDI and
 * AudioSettingDI, so a test sets the values its result depends on before it opens or asks the
 * popup.
 */
using Engine;
using Game.Tests.Data;
using Game.Tests.UI;
using Halvern.Core;
using Halvern.Core.DailyReward;
using Halvern.Core.ProfileSystem;
using Halvern.Core.Setting;
using Quandrel;
using Velmo.AudioSystem;
using Velmo.HapticSystem;

namespace Game.Tests.Features.Home;

public class LiveFeatureTests
{
    /// <summary>
    /// Ten in the morning leaves room on both sides: an hour later is still the same date, while a
    /// day later changes it. The hourly and the daily resets can so be told apart.
    /// </summary>
    private static readonly DateTime Morning = new(2026, 12, 27, 10, 0, 0);

    /// <summary>
    /// Owns the LiveRig and a screen to build popups on. Disposing it disposes the LiveRig, so
    /// tests hold it with a using.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly LiveRig Live;
        public readonly Transform Ui;

        /// <summary>
        /// The level goes to LiveRig before any popup is built, because the daily popup's opening
        /// and the avatar locks depend on it.
        /// </summary>
        public Rig(int level = 5)
        {
            Live = new LiveRig(Morning, level);
            Ui = Live.Run(Live.Screen);
        }

        /// <summary>
        /// The generic overload hands its result back, so a popup built in one call can be used in
        /// the next, after frames have run.
        /// </summary>
        public T Run<T>(Func<T> f) => Live.Run(f);
        public void Run(Action a) => Live.Run(a);
        public void Dispose() => Live.Dispose();
    }

    [Fact]
    public void TheSoundSwitchStoresAllVolumesOffThenBackOnAndTheVersionComesFromTheAssembly()
    {
        using var rig = new Rig();
        var manager = rig.Run(() => SettingPopupManager.Build(rig.Ui));
        rig.Live.Host.RunFrames(2);
        rig.Run(() =>
        {
            manager.Open();
            var popup = manager.popup!;
            Assert.True(popup.soundOn!.ActiveSelf);
            popup.ChangeSoundStatus();
            // One tap silences the three channels together.
            Assert.Equal((0f, 0f, 0f), (AudioSettingDI.GetVolume(VolumeType.SFX), AudioSettingDI.GetVolume(VolumeType.UI), AudioSettingDI.GetVolume(VolumeType.Music)));
            Assert.True(popup.soundOff!.ActiveSelf);
            popup.ChangeSoundStatus();
            // Switching on again does not give one common value: the interface channel comes back
            // at 0.7, the other two at 1.
            Assert.Equal((1f, 0.7f, 1f), (AudioSettingDI.GetVolume(VolumeType.SFX), AudioSettingDI.GetVolume(VolumeType.UI), AudioSettingDI.GetVolume(VolumeType.Music)));
            // effects off and music on, stored apart: one tap swaps them
            AudioSettingDI.SetVolume(VolumeType.SFX, 0f);
            popup.ChangeSoundStatus();
            Assert.Equal((1f, 0f), (AudioSettingDI.GetVolume(VolumeType.SFX), AudioSettingDI.GetVolume(VolumeType.Music)));
            // Reads the stored value first and expects its opposite, so the check holds whichever
            // way vibration starts.
            bool vibration = HapticSettingDI.EnableHaptic;
            popup.ChangeVibrationStatus();
            Assert.Equal(!vibration, HapticSettingDI.EnableHaptic);
            Assert.Equal(!vibration, popup.vibrationOn!.ActiveSelf);
            var version = typeof(SettingPopup).Assembly.GetName().Version!;
            Assert.Equal("V" + version.ToString(3), popup.txtVersion!.Value);
            Assert.False(popup.ingameGroup!.ActiveSelf); // the home form
        });
    }

    [Fact]
    public void DailyCellsOpenInOrderAndANewDayClearsThemWhenThePlayerComesHome()
    {
        using var rig = new Rig();
        var popup = rig.Run(() => DailyRewardPopup.Build(rig.Ui));
        rig.Live.Host.RunFrames(2);
        rig.Run(() =>
        {
            popup.Open();
            // Gift ids count from 1 and the cells from 0, so gift 4 is read from cells[3].
            bool Locked(int id) => popup.cells[id - 1].nonSelectable!.ActiveSelf;
            // With nothing taken yet, gifts 1 and 2 are both open; gift 3 opens once they are
            // taken.
            Assert.Equal([false, false, true, true], new[] { Locked(1), Locked(2), Locked(3), Locked(4) });
            popup.cells[0].ButtonCollect_OnClick();
            popup.cells[1].ButtonCollect_OnClick();
            Assert.False(Locked(3));
            Assert.True(Locked(4)); // 4 waits for 3, and shows no collect button meanwhile
            Assert.False(popup.cells[3].btnCollect!.SceneObject.ActiveSelf);
            popup.cells[2].ButtonCollect_OnClick();
            Assert.False(Locked(4));
            // A missing inventory entry counts as 0, so a gift that was not paid shows as a wrong
            // amount and not as a null error.
            Assert.Equal(30, GameItemSystem.InventoryDI.GetDataById("infinity_energy")?.AmountLong ?? 0); // gift 3 is unlimited lives
        });
        // The date changes while the popup is still open and its first three gifts are taken,
        // which gives the day check something to clear.
        rig.Live.Clock.Set(Morning.AddDays(1));
        rig.Run(() =>
        {
            int completed = 0;
            // Closed first, so that the popup being open at the end can come only from
            // TryShowRecommend.
            popup.Close();
            DailyRewardDI.CanShowAtHome = true;
            // the day check runs when the queue asks, not only when the popup opens
            popup.TryShowRecommend(() => completed++);
            Assert.False(DailyRewardDI.IsClaimed(1));
            Assert.True(popup.Opening);
        });
    }

    /// <summary>
    /// The level decides first: at level 2 the popup stays shut even with the introduction pending.
    /// At level 3 it opens with the introduction flag set or cleared.
    /// </summary>
    [Theory]
    [InlineData(2, true, false)]
    [InlineData(3, true, true)]  // the first visit at level 3 opens it
    [InlineData(3, false, true)] // later: once per run while gift 1 is open
    public void TheDailyPopupFirstOpensItselfAtLevelThree(int level, bool introduce, bool opens)
    {
        using var rig = new Rig(level);
        var popup = rig.Run(() => DailyRewardPopup.Build(rig.Ui));
        rig.Live.Host.RunFrames(2);
        rig.Run(() =>
        {
            // Both flags are static and feed the decision, so they are set here and not left at
            // what the build or another test stored.
            DailyRewardDI.IsIntroduce = introduce;
            DailyRewardDI.CanShowAtHome = true;
            popup.TryShowRecommend(() => { });
            Assert.Equal(opens, popup.Opening);
        });
    }

    [Fact]
    public void TheLoopCellIsFreeWhileGiftFourIsNotTakenAndReopensAnHourAfterItsCollect()
    {
        using var rig = new Rig();
        var popup = rig.Run(() => DailyRewardPopup.Build(rig.Ui));
        rig.Live.Host.RunFrames(2);
        // The loop gift is the fifth cell. The cast throws if the cells are reordered, which stops
        // the test before it checks the wrong gift.
        var loop = rig.Run(() => (DailyRewardCellUI_Loop)popup.cells[4]);
        rig.Run(() =>
        {
            // The stored day equals the clock's date, so the reopening further down comes from the
            // passing hour and not from a change of day.
            DailyRewardDI.Day = Morning.Date;
            popup.Open();
            // gift 5 shows open from the start of the day, and a tap on its free button takes it
            Assert.False(loop.nonSelectable!.ActiveSelf);
            Assert.True(loop.btnCollectFree!.SceneObject.ActiveSelf);
            // The balance is noted beforehand because the test asks for a gain, not for a certain
            // number of coins.
            long coins = GameItemSystem.InventoryDI.GetDataById("coin")?.AmountLong ?? 0;
            loop.btnCollectFree.InvokeOnClick();
            Assert.True(DailyRewardDI.IsClaimed(5));
            Assert.False(DailyRewardDI.IsClaimed(4));
            Assert.True((GameItemSystem.InventoryDI.GetDataById("coin")?.AmountLong ?? 0) > coins);
            // The clock has not moved since the tap, so the full hour of 3600 seconds remains.
            Assert.Equal(3600, loop.remainTime!.currentTime);
            Assert.False(loop.btnCollectFree.SceneObject.ActiveSelf);
        });
        // From 10:00 to 11:00 is exactly 3600 seconds: the gift is open again at the very end of
        // the hour, not only after it.
        rig.Live.Clock.Set(Morning.AddHours(1));
        rig.Run(() =>
        {
            // No frame runs after the clock change, so the refresh is asked for directly.
            popup.UpdateUI();
            Assert.False(DailyRewardDI.IsClaimed(5));
            Assert.True(loop.btnCollectFree!.SceneObject.ActiveSelf);
        });
    }

    [Theory]
    [InlineData("  Fourteen Chars  ", true)] // 14 letters once trimmed: kept with its spaces
    [InlineData("FifteenLetters!", false)]
    [InlineData("WWWWWWWWWWWWWW", true)] // the widest 14: one line in the field
    [InlineData("Mwmwmwmwmwmw w", true)]
    public void ANameUnderFifteenTrimmedCharactersIsStoredAndLongerIsRefused(string typed, bool stored)
    {
        using var rig = new Rig();
        var popup = rig.Run(() => PopupProfile.Build(rig.Ui));
        rig.Live.Host.RunFrames(2);
        rig.Run(() =>
        {
            // A known earlier name, which a refused entry must leave in place.
            ProfileDI.UserName = "Kim";
            popup.Open();
            // Assigning the value is enough to run the check and the storing; no confirm button is
            // pressed. "FifteenLetters!" has 7 + 7 + 1 = 15 characters and is refused, and the
            // field itself goes back to "Kim".
            popup.txtUserName!.Value = typed; // as typed into the field
            Assert.Equal(stored ? typed : "Kim", ProfileDI.UserName);
            Assert.Equal(stored ? typed : "Kim", popup.txtUserName!.Value);
            // a refused name says the limit under the field; a stored one shows how to change it again
            Assert.Equal(stored ? PopupProfile.NameHint : PopupProfile.NameTooLong, popup.txtNameHint!.Value);
            var field = popup.txtUserName.TextComponent!;
            var layout = field.GetLayout();
            Assert.Equal(1, layout.LineCount);
            // Half a unit of slack absorbs rounding in the measured width. For a refused name this
            // measures "Kim", which the field shows by then.
            Assert.True(layout.Size.X <= ((Engine.UI.RectTransform)field.Transform).Rect.Width + 0.5f, $"{typed}: {layout.Size.X:0} wide");
        });
    }

    [Fact]
    public void AnUnsetNameIsDrawnOnceAndMarkupInANameShowsAsTyped()
    {
        using var rig = new Rig();
        rig.Run(() =>
        {
            var first = ProfileDI.UserName;
            Assert.StartsWith("User", first, StringComparison.Ordinal);
            // The second read must match the first: an unset name is chosen once and then kept,
            // not chosen anew at each read.
            Assert.Equal(first, ProfileDI.UserName);
            Assert.Equal("1", ProfileDI.CurrentAvatar);
            Assert.NotNull(ProfileDI.AvatarOf("1"));
        });
        var button = rig.Run(() => ButtonOpenProfilePopup.Build(Engine.UI.UIFactory.CreateRect("Slot", rig.Ui, new System.Numerics.Vector2(190, 190))));
        rig.Live.Host.RunFrames(2);
        rig.Run(() =>
        {
            ProfileDI.UserName = "<color=red>Ann";
            // The button was built before the name changed, so what it shows next must come from a
            // refresh. The event is emitted by hand here, since this test has no profile popup.
            PopupProfile.OnChangeName.Emit();
            Assert.Equal("<color=red>Ann", button.txtUserName!.Value);
            // With rich text off, the colour tag stays visible as letters and cannot style the
            // header.
            Assert.False(button.txtUserName.RichText);
        });
    }

    [Fact]
    public void AvatarCellsLockByTheLevelAndPickingOneChangesTheHeader()
    {
        using var rig = new Rig(level: 5);
        var popup = rig.Run(() => PopupProfile.Build(rig.Ui));
        rig.Live.Host.RunFrames(2);
        rig.Run(() =>
        {
            popup.Open();
            var rows = ProfileTable.Rows;
            // First throws when no row unlocks at level 5, so a change to the avatar table fails
            // here and does not pass unnoticed.
            var atFive = popup.cells.First(c => c.model?.levelUnlock == 5);
            Assert.True(atFive.newMark!.ActiveSelf);
            Assert.False(atFive.lockGroup!.ActiveSelf); // completed 5 against 4
            // A cell without a model is passed over, because comparing a null level with 6 gives
            // false.
            var later = popup.cells.First(c => c.model?.levelUnlock > 6);
            Assert.True(later.lockGroup!.ActiveSelf);
            atFive.Select();
            Assert.Equal(atFive.model!.id, ProfileDI.CurrentAvatar);
            Assert.True(atFive.tickUsing!.ActiveSelf);
            Assert.Same(atFive.model.Avatar, popup.imgIcon!.Sprite);
            // Selecting a locked cell is allowed as a call but must leave the avatar picked before
            // it.
            later.Select();
            Assert.Equal(atFive.model.id, ProfileDI.CurrentAvatar);
        });
    }
}
