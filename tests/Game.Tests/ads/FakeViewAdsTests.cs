/*
 * Exercises the banner, MRec, collapsible banner and native formats of the fake network by calling
 * its sub-services directly. For the banner and MRec formats a selection comes first: it returns a
 * placement name, or null when nothing can be used, and Show then takes that name with the same
 * position and size. The resulting cell from GetListAdsCell holds the status and the view whose
 * layout the tests measure. Native is shown by placement name and fills a layout object after a
 * delay.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Velmo.AdsSystem;
using Velmo.AdsSystem.AdsServices.Fake;
using Velmo.RxSystem;

namespace Game.Tests.Ads;

/// <summary>The test network's view formats through its sub-services (their managers come later).</summary>
public class FakeViewAdsTests
{
    /// <summary>
    /// Starts a host with the fake as its network and waits for initialisation, which must also
    /// complete when the mode is Off or the network is unreachable. The show mode is Silent
    /// throughout, yet views are still drawn: that mode silences only the full-screen formats.
    /// </summary>
    private static (AdsRig rig, FakeAdsService fake) Rig(FakeAdsActiveMode mode = FakeAdsActiveMode.On, bool online = true)
    {
        FakeAdsService? fake = null;
        var rig = new AdsRig(networks: 0, step: 1f / 64f, runUntilInitialized: false, arrange: m =>
        {
            fake = m.SceneObject.AddComponent<FakeAdsService>();
            fake.activeMode = mode;
            fake.showMode = FakeAdsShowMode.Silent;
            m.listAdsService.Add(fake);
            Application.InternetReachableOverride = online;
        });
        Assert.True(rig.Host.RunUntil(() => AdsManager.IsInitialized, 600));
        return (rig, fake!);
    }

    [Fact]
    public void OneSelectionCreatesALoadedBannerWhichShowsOnTheLayerAndHidesAgain()
    {
        // Expected from the stray view at the end of the test, not from the normal hide.
        using var expectedErrors = LogExpect.Errors("Cannot hide fake banner cell ui because not exist");
        var (rig, fake) = Rig();
        using var _ = rig;
        var events = new List<string>();
        // The event is static and outlives the rig, so the subscription is wrapped for disposal;
        // it is released before the rig, as using variables go in reverse order.
        using var a = new DisposeAction(rig.Run(() => BannerAdsCell.Events.OnDisplayed.Subscribe(_ => events.Add("displayed"))));
        var size = new BannerSize();
        // One call both picks and loads: no ad was requested before, yet the first placement comes
        // back ready to show.
        var name = rig.Run(() => fake.Banner.SelectPlacementReadyOrLoadIfNot_WithAny_PlacementName(BannerPosition.BottomCenter, size));
        Assert.Equal("default", name);
        var shown = rig.Run(() => fake.Banner.Show(name!, BannerPosition.BottomCenter, size, null));
        Assert.Equal(ShowBannerResult.Success, shown.Result);

        var cell = (FakeBannerAdsCell)rig.Run(() => fake.Banner.GetListAdsCell().Single());
        Assert.Equal(BannerAdsCellStatus.Showing, cell.AdsStatus);
        var layer = rig.Run(() => fake.FakeAdsBannerUI!);
        Assert.True(rig.Run(() => layer.IsOpening && layer.SceneObject.ActiveSelf));
        var rect = (RectTransform)cell.cellUI!.Transform;
        // An adaptive banner spans the bottom edge.
        Assert.Equal(new Vector2(0, 0), rect.AnchorMin);
        Assert.Equal(new Vector2(1, 0), rect.AnchorMax);
        // Anchors from (0,0) to (1,0) stretch the width along the bottom. Raising the centre by
        // half the height puts the lower edge on the screen edge: a strip 100 high sits at y = 50.
        Assert.Equal(new Vector2(0, rect.SizeDelta.Y / 2), rect.AnchoredPosition);

        rig.Run(() => fake.Banner.Hide(name!));
        Assert.Equal(BannerAdsCellStatus.Hiding, cell.AdsStatus);
        // Hiding drops the view but keeps the loaded ad, so the placement is still ready below and
        // can be shown again.
        Assert.Null(cell.cellUI);
        Assert.False(rig.Run(() => layer.IsOpening || layer.SceneObject.ActiveSelf));
        Assert.True(rig.Run(() => fake.Banner.IsReady(name!, BannerPosition.BottomCenter, size)));
        // Showing a plain banner here raises no OnDisplayed, in contrast to the collapsible
        // format.
        Assert.Empty(events);

        // A view that was never put on the layer is refused with false and one logged error, not
        // an exception.
        Assert.False(rig.Run(() => layer.Hide(rig.Host.Invoke(() => new SceneObject("stray").AddComponent<FakeBannerAdsCellUI>()))));
        Assert.Equal(1, rig.Log.Count(LogLevel.Error, "Cannot hide fake banner cell ui because not exist"));
    }

    [Fact]
    public void ANetworkThatIsOffSelectsNoViewAndLoadsNothing()
    {
        var (rig, fake) = Rig(FakeAdsActiveMode.Off);
        using var _ = rig;
        // Selection by any name and by a specific name must both refuse. The empty cell lists
        // below show that the refusal comes before any cell is created.
        Assert.Null(rig.Run(() => fake.MRec.SelectPlacementReadyOrLoadIfNot_WithAny_PlacementName(MRecPosition.Centered, MRecSize.Default)));
        Assert.Null(rig.Run(() => fake.Banner.SelectPlacementReadyOrLoadIfNot_WithSpecific_PlacementName("default", BannerPosition.TopCenter, new BannerSize())));
        Assert.Empty(rig.Run(() => fake.MRec.GetListAdsCell()));
        Assert.Empty(rig.Run(() => fake.Banner.GetListAdsCell()));
    }

    /// <summary>
    /// The values are the anchor, then the direction of the inward shift on each axis. TopLeft
    /// anchors at (0,1) with signs (1,-1), so a view of 300 by 250 is centred at (150,-125) and
    /// touches both edges from inside; a centred view needs no shift.
    /// </summary>
    [Theory]
    [InlineData(MRecPosition.TopLeft, 0f, 1f, 1, -1)]
    [InlineData(MRecPosition.Centered, 0.5f, 0.5f, 0, 0)]
    [InlineData(MRecPosition.CenterRight, 1f, 0.5f, -1, 0)]
    [InlineData(MRecPosition.BottomCenter, 0.5f, 0f, 0, 1)]
    public void AnMRecViewLiesWhollyOnScreenAtItsSpot(MRecPosition position, float ax, float ay, int sx, int sy)
    {
        var (rig, fake) = Rig();
        using var _ = rig;
        var name = rig.Run(() => fake.MRec.SelectPlacementReadyOrLoadIfNot_WithAny_PlacementName(position, MRecSize.Default))!;
        rig.Run(() => fake.MRec.Show(name, position, MRecSize.Default, null));
        var cell = (FakeMRecAdsCell)rig.Run(() => fake.MRec.GetListAdsCell().Single());
        var rect = (RectTransform)cell.cellUI!.Transform;
        Assert.Equal(new Vector2(ax, ay), rect.AnchorMin);
        Assert.Equal(new Vector2(sx * rect.SizeDelta.X / 2, sy * rect.SizeDelta.Y / 2), rect.AnchoredPosition);
    }

    [Fact]
    public void ACollapsedBannerExpandsAgainAfterThirtySecondsAndReportsItsShowAndHide()
    {
        var (rig, fake) = Rig();
        using var _ = rig;
        var events = new List<string>();
        using var a = new DisposeAction(rig.Run(() => CollapsibleBannerAdsCell.Events.OnDisplayed.Subscribe(_ => events.Add("displayed"))));
        using var b = new DisposeAction(rig.Run(() => CollapsibleBannerAdsCell.Events.OnClosed.Subscribe(_ => events.Add("closed"))));
        var size = new CollapsibleBannerSize();
        var name = rig.Run(() => fake.CollapsibleBanner.SelectPlacementReadyOrLoadIfNot_WithAny_PlacementName(CollapsibleBannerPosition.TopCenter, size))!;
        rig.Run(() => fake.CollapsibleBanner.Show(name, CollapsibleBannerPosition.TopCenter, size, null));
        var view = ((FakeCollapsibleBannerAdsCell)rig.Run(() => fake.CollapsibleBanner.GetListAdsCell().Single())).cellUI!;
        Assert.True(view.IsExpanded);
        Assert.Equal(new Vector2(0, 1), view.expandedUI!.AnchorMin);
        Assert.Equal(-view.expandedUI.SizeDelta.Y / 2, view.expandedUI.AnchoredPosition.Y);
        // The Collapse button stands in the panel's half away from the strip, clear of its label, at top and bottom.
        Assert.Equal(-FakeCollapsibleBannerAdsCellUI.CollapseOffset, ((RectTransform)view.buttonCollapse!.Transform).AnchoredPosition.Y);
        // Lays the same view out again in place, without a new show, to check the mirrored
        // offsets; the position is passed by its name as a string. It is put back to the top
        // afterwards.
        rig.Run(() => view.UpdateUI("BottomCenter", size));
        Assert.Equal(FakeCollapsibleBannerAdsCellUI.CollapseOffset, ((RectTransform)view.buttonCollapse!.Transform).AnchoredPosition.Y);
        Assert.Equal(new Vector2(0, 0), view.expandedUI.AnchorMin);
        rig.Run(() => view.UpdateUI("TopCenter", size));

        rig.Run(() => view.buttonCollapse!.InvokeOnClick());
        Assert.False(view.IsExpanded);
        // Thirty seconds are 1920 frames of 1/64 s. The view must still be collapsed then and open
        // within two more frames, which pins the delay from both sides.
        rig.Host.RunSeconds(30f);
        Assert.False(rig.Run(() => view.IsExpanded));
        rig.Host.RunFrames(2);
        Assert.True(rig.Run(() => view.IsExpanded));

        rig.Run(() => fake.CollapsibleBanner.Hide(name));
        // Two entries in total: collapsing and expanding again add no events of their own between
        // show and hide.
        Assert.Equal(["displayed", "closed"], events);
    }

    [Fact]
    public void OfflineTheViewFormatsKeepTheirOneKeylessPlacementAndShowNothingAlsoAfterTheNetworkReturns()
    {
        using var expectedErrors = LogExpect.Errors("Placement key empty");
        var (rig, fake) = Rig(online: false);
        using var _ = rig;
        var size = new BannerSize();
        // The default placement exists by name but has no key, and without one a view format
        // cannot select it. The result is null rather than an unloaded name.
        Assert.Null(rig.Run(() => fake.Banner.SelectPlacementReadyOrLoadIfNot_WithAny_PlacementName(BannerPosition.BottomCenter, size)));
        // Re-initialising leaves the placements as constructed: only a start with a network fills them.
        Application.InternetReachableOverride = true;
        Assert.True(rig.Host.RunUntil(() => !fake.IsReInitializing, 2000));
        Assert.Null(rig.Run(() => fake.Banner.SelectPlacementReadyOrLoadIfNot_WithAny_PlacementName(BannerPosition.BottomCenter, size)));
        Assert.Equal(["default"], rig.Run(() => fake.CollapsibleBanner.GetListPlacementName()));
    }

    [Fact]
    public void ANativeShowFillsTheLayoutASecondLaterWithTheTestContentEvenInSilentMode()
    {
        var (rig, fake) = Rig();
        using var _ = rig;
        var layout = new NativeLayout();
        string? price = null;
        // Content reaches a layout in two ways: through a registered action, as for the price, or
        // by reading the element's content, as for the headline.
        layout.textPrice.RegisterSetContentAction(p => price = p);
        // Gives the service one image slot to fill; the same slot is read back at the end.
        layout.listImage.Add(new NativeElement<UITexture?>());
        float start = rig.Run(() => Clock.RealTimeSinceStart);
        var token = rig.Run(() => fake.Native.Show("default", layout, null));
        Assert.False(token.IsFinished);
        Assert.True(rig.Host.RunUntil(() => token.IsFinished, 200));
        // The fill happens on a frame, so it may come up to one 1/64 s step after delayShowNative,
        // but not earlier.
        Assert.InRange(rig.Run(() => Clock.RealTimeSinceStart) - start, fake.delayShowNative, fake.delayShowNative + 1f / 64f);
        Assert.Equal(ShowNativeResult.Success, token.Result);
        Assert.NotNull(layout.mainIcon.content);
        Assert.NotNull(layout.choicesIcon.content);
        Assert.NotNull(layout.listImage[0].content);
        Assert.Equal("Fake Headline", layout.textHeadline.content);
        Assert.Equal("Fake Price", price);
        // The rating varies within this range, so only the bounds are checked here; the exact
        // rounding is tested separately.
        Assert.InRange(layout.starRating.content, 4f, 5f);
        Assert.Equal(["default", "fake_2", "fake_3"], rig.Run(() => fake.Native.GetListPlacementName()));
    }

    /// <summary>
    /// The uniform value is added to 4 and rounded to one decimal. 0.25 gives 4.25, halfway between
    /// 4.2 and 4.3, and goes to the even 4.2, where rounding halves up would give 4.3; 0.35 gives
    /// 4.35 and goes to 4.4. The values 0 and 1 mark both ends of the range.
    /// </summary>
    [Theory]
    [InlineData(0.0, 4.0f)]
    [InlineData(0.25, 4.2f)]
    [InlineData(0.35, 4.4f)]
    [InlineData(1.0, 5.0f)]
    public void TheNativeRatingRoundsToTenthsWithHalvesToEven(double uniform, float rating) =>
        Assert.Equal(rating, FakeNativeAdsService.StarRating(uniform));
}
