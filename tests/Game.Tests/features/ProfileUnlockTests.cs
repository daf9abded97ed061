/*
 * Checks how a new avatar is announced when its level is reached, and when the golden profile
 * frame is worn. ProfileDI picks the avatar and marks it in the save, PopupUnlockAvatar plays the
 * show and flies the avatar to the home button, and the home queue waits for that show to end.
 * Most tests build the few widgets they need in a LiveRig, while the queue test runs the real home
 * scene in a PlaySession. The avatar tests depend on the selected level, which the rig or session
 * sets at its start.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Halvern.Core;
using Halvern.Core.ProfileSystem;
using Quandrel;
using Velmo.WindowSystem;

namespace Game.Tests.Features;

public class ProfileUnlockTests
{
    private static readonly DateTime Morning = new(2026, 12, 27, 10, 0, 0);

    /// <summary>
    /// Builds a small table whose ids count from 1 in the order of the levels given. Ids are one
    /// higher than positions: Table(1, 5, 10, 5) has ids "2" and "4" at level 5, which sit at
    /// positions 1 and 3.
    /// </summary>
    private static ProfileTable Table(params int[] levels)
    {
        var table = new ProfileTable();
        table.SetListRowI(levels.Select((level, i) => new ProfileRow
        {
            id = (i + 1).ToString(CultureInfo.InvariantCulture),
            levelUnlock = level,
            avatarName = "Profile/Avatar_" + (i + 1).ToString(CultureInfo.InvariantCulture),
        }).ToList());
        table.UpdateAfterListRowChangeI();
        return table;
    }

    [Fact]
    public void EachCallAnnouncesTheFirstUnannouncedRowOfTheSelectedLevelOnce()
    {
        using var rig = new LiveRig(Morning, level: 5);
        rig.Run(() =>
        {
            ProfileTable.SetMain(Table(1, 5, 10, 5));
            string Next() => ProfileDI.GetAvatarUnlockable()?.id ?? "none";
            // Each call marks the row it returns, so the three calls, made from left to right,
            // give different answers.
            Assert.Equal(["2", "4", "none"], [Next(), Next(), Next()]);
            // marked by position in the table
            Assert.True(ProfileDI.Unlock["1"].GetBool(false));
            Assert.True(ProfileDI.Unlock["3"].GetBool(false));
            // The row for level 1 was neither announced nor marked: a row must match the selected
            // level exactly, and lower levels are not caught up on.
            Assert.False(ProfileDI.Unlock["0"].GetBool(false));
            CampaignDI.LevelSelected = 10;
            // Level 10 has a single row, and the rows of level 5 do not come back.
            Assert.Equal(["3", "none"], [Next(), Next()]);
        });
        rig.Restart();
        rig.Run(() =>
        {
            // The test table is put in place again after the restart; what has to survive by
            // itself is the marks.
            ProfileTable.SetMain(Table(1, 5, 10, 5));
            CampaignDI.LevelSelected = 5;
            Assert.Null(ProfileDI.GetAvatarUnlockable()); // the marks are kept in the save
        });
    }

    [Fact]
    public void TheShowHoldsTheOverlayFliesTheAvatarOntoTheHomeButtonAndRunsTheActionOnce()
    {
        using var rig = new LiveRig(Morning, level: 5);
        var (popup, button) = rig.Run(() =>
        {
            // This count is static and outlives a single test, so it is set to zero to keep an
            // earlier show from holding the overlay here.
            PopupOverlayAll.showQueueCount = 0;
            var ui = rig.Screen();
            var slot = UIFactory.CreateRect("Slot", ui, new Vector2(190, 190), new Vector2(-400, 700));
            var b = ButtonOpenProfilePopup.Build(slot);
            return (PopupUnlockAvatar.Build(ui), b);
        });
        rig.Host.RunFrames(2);
        int closed = 0;
        bool Blocked() => rig.Run(() => WindowManager.IsWindowOpeningOrOpened(PopupOverlayAll.WindowName));
        bool Shown(SceneObject? o) => rig.Run(() => o!.ActiveInHierarchy);
        // The shipped table is used here, and its first row for level 5 is the avatar the popup
        // should pick.
        var row = rig.Run(() => ProfileTable.Rows.First(r => r.levelUnlock == 5));

        rig.Run(() => popup.AutoCheckAndUnlock(() => closed++));
        rig.Host.RunSeconds(0.5f);
        // Input is blocked from the start, before there is anything to see.
        Assert.True(Blocked());
        Assert.False(Shown(popup.main));

        rig.Host.RunSeconds(0.7f); // 1.2 s: the new avatar is up, the overlay held again
        Assert.True(Blocked());
        Assert.True(Shown(popup.background) && Shown(popup.main));
        Assert.False(Shown(popup.avatarUI!.SceneObject));
        // The popup must show the very sprite of the table row, and the flying image must use the
        // same one later.
        Assert.Same(row.Avatar, rig.Run(() => popup.newAvatar!.Sprite));
        Assert.Equal(0, closed);

        rig.Host.RunSeconds(1.5f); // 2.7 s: in flight
        Assert.False(Shown(popup.main));
        Assert.True(Shown(popup.avatarUIGroup) && Shown(popup.avatarUI!.SceneObject));
        Assert.Same(row.Avatar, rig.Run(() => popup.avatarUI!.Sprite));
        Assert.True(Blocked());

        rig.Host.RunSeconds(0.5f); // 3.2 s: landed
        // The queued action runs on landing, at the moment the overlay lets go.
        Assert.Equal(1, closed);
        Assert.False(Blocked());
        Assert.False(Shown(popup.avatarUIGroup) || Shown(popup.background) || Shown(popup.main));
        rig.Run(() =>
        {
            var flight = popup.avatarUIGroup!.Transform;
            // The flying group is hidden by now, but its transform keeps the last place and scale,
            // so the landing point can still be measured.
            Assert.True(Vector3.Distance(button.imgIcon!.Transform.Position, flight.Position) < 1f);
            Assert.Equal(PopupUnlockAvatar.FlyScale, flight.LocalScale.X, 3);
            Assert.True(popup.effect!.IsPlaying);
        });

        rig.Host.RunSeconds(2.1f);
        // The landing effect ends by itself, and its end must not run the action a second time.
        Assert.False(rig.Run(() => popup.effect!.IsPlaying));
        Assert.Equal(1, closed);

        // nothing more to announce at this level: the next action runs at once, without the overlay
        rig.Run(() => popup.AutoCheckAndUnlock(() => closed++));
        // Checked before any frame runs, which proves the action was called directly and not after
        // a delay.
        Assert.Equal(2, closed);
        rig.Host.RunSeconds(0.5f);
        Assert.False(Blocked());
        Assert.Equal(2, closed);
    }

    [Fact]
    public void TheGoldenFramesFollowTheSwitch()
    {
        using var rig = new LiveRig(Morning, level: 5);
        var (button, popup) = rig.Run(() =>
        {
            var ui = rig.Screen();
            var b = ButtonOpenProfilePopup.Build(UIFactory.CreateRect("Slot", ui, new Vector2(190, 190)));
            return (b, PopupProfile.Build(ui));
        });
        rig.Host.RunFrames(2);
        // A frame can be hidden in two ways, by an inactive object or by a disabled image, so both
        // have to be on.
        bool Lit(SceneObject frame) => frame.ActiveInHierarchy && frame.GetComponent<Image>()!.Enabled;
        rig.Run(() =>
        {
            Assert.False(Lit(button.goldenFrame!));
            // The button follows the change at once, without a frame in between. The popup takes
            // over the state when it opens and then follows changes as well.
            ProfileDI.ChangeGoldenFrameStatus(true);
            Assert.True(Lit(button.goldenFrame!));
            popup.Open();
            Assert.True(Lit(popup.goldenFrame!));
            ProfileDI.ChangeGoldenFrameStatus(false);
            Assert.False(Lit(button.goldenFrame!));
            Assert.False(Lit(popup.goldenFrame!));
            // a frame switched on while hidden shows when it is enabled again
            button.SceneObject.SetActive(false);
            ProfileDI.IsGoldenFrame = true;
            button.SceneObject.SetActive(true);
            Assert.True(Lit(button.goldenFrame!));
        });
    }

    [Fact]
    public void TheHomeQueueAnnouncesTheAvatarOfTheReachedLevelAndGoesOnWhenTheShowEnds()
    {
        using var s = new Game.Tests.Gameplay.PlaySession(5, beforeLoad: Game.Tests.Features.Home.HomeTestKit.QuietDailyGifts, scene: Game.Scenes.HomeScene.Name);
        int ended = 0;
        s.Host.RunFrames(2);
        // The handle is kept so that the listener can be removed before the session ends.
        var sub = s.Get(() => Halvern.Core.Home.RecommendSystem.OnQueueEnded.Subscribe(() => ended++));
        // The pattern is simply false while the popup does not exist yet, so the wait can start
        // before the scene has built it.
        Assert.True(s.Host.RunUntil(() => PopupUnlockAvatar.Instance is { main.ActiveSelf: true }, 600));
        // The mark is set when the show starts, not when it ends.
        Assert.True(s.Get(() => ProfileDI.Unlock["1"].GetBool(false)));
        // The queue is still waiting at this point, so the show is holding it up.
        Assert.Equal(0, ended);
        // the starter pack, next in the queue at this level, opens once the show is over
        Assert.False(s.Get(() => Halvern.Core.Offers.PopupRecommend.Instance!.Opening));
        Assert.True(s.Host.RunUntil(() => Halvern.Core.Offers.PopupRecommend.Instance!.Opening, 600));
        // The starter pack and the avatar are not on screen together: the show has closed by the
        // time the pack opens.
        Assert.False(s.Get(() => PopupUnlockAvatar.Instance!.main!.ActiveSelf));
        s.Host.Invoke(() => sub?.Dispose());
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void TheGoldenFrameIsWornWhileASeasonPassIsOwned()
    {
        using var rig = new LiveRig(Morning, level: 5);
        rig.Run(() =>
        {
            Halvern.Core.BattlePass.PomelPassDI.LoadData();
            Assert.False(ProfileDI.IsGoldenFrame);
            Halvern.Core.BattlePass.PomelPassDI.OnBuyPomelPass();
            Assert.True(ProfileDI.IsGoldenFrame);
            // Resetting the pass for a new season takes the frame off again.
            Halvern.Core.BattlePass.PomelPassDI.ResetDataNewPass();
            Assert.False(ProfileDI.IsGoldenFrame);
            // Here ownership is set directly, without the purchase call. LoadData alone has to put
            // the frame on from it.
            Halvern.Core.BattlePass.PomelPassDI.IsPomelPassUltimate = true;
            Halvern.Core.BattlePass.PomelPassDI.LoadData();
            Assert.True(ProfileDI.IsGoldenFrame); // the next run wears it again
        });
    }
}
