using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Engine.UI;
using Halvern.Core;

namespace Velmo.AdsSystem.AdsServices.Fake;

/// <summary>
/// A placeholder's countdown: a real ad ends by itself, so a placeholder given a time presses its success button
/// when the time is up, showing the seconds left meanwhile. Without a time it waits for a button.
/// </summary>
public sealed class FakeAdCountdown : Component
{
    public Text? text;
    private float left;
    private int shown = -1;
    private Action? elapsed;

    // Cached so a running countdown allocates nothing.
    private static readonly string[] Labels = Enumerable.Range(0, 61)
        .Select(s => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Ends by itself in {s} s")).ToArray();

    public bool Running => left > 0;

    public void Begin(float seconds, Action onElapsed)
    {
        left = seconds;
        elapsed = seconds > 0 ? onElapsed : null;
        shown = -1;
        Refresh();
    }

    public void Stop()
    {
        left = 0;
        elapsed = null;
        Refresh();
    }

    protected override void OnUpdate()
    {
        if (left <= 0) return;
        // Real time: an ad runs on even while the game is paused under it.
        left -= Clock.UnscaledDeltaTime;
        if (left > 0)
        {
            Refresh();
            return;
        }
        var run = elapsed;
        Stop();
        run?.Invoke();
    }

    private void Refresh()
    {
        if (text == null) return;
        text.SceneObject.SetActive(left > 0);
        int s = Math.Clamp((int)MathF.Ceiling(left), 0, Labels.Length - 1);
        if (s == shown) return;
        shown = s;
        text.Value = Labels[s];
    }
}

/// <summary>
/// The placeholder of a fake interstitial or rewarded ad. A button closes it, then runs its own one-shot callback;
/// the other two stay until the next show replaces them. Given a time, it finishes by itself as watched.
/// </summary>
public class FakeAdsFullScreenUI : Component
{
    public ButtonBase? buttonSkip;
    public ButtonBase? buttonFinish;
    public ButtonBase? buttonFail;
    public Text? textTitleAds;
    public FakeAdCountdown? countdown;
    public Action? skip;
    public Action? finish;
    public Action? fail;
    private bool wired;

    protected override void OnCreated()
    {
        if (wired) return;
        wired = true;
        buttonSkip?.AddEvent(OnSkip);
        buttonFinish?.AddEvent(OnFinish);
        buttonFail?.AddEvent(OnFail);
    }

    public void Open(string title, float autoFinishSeconds = 0)
    {
        if (textTitleAds) textTitleAds.Value = title;
        SceneObject.SetActive(true);
        countdown?.Begin(autoFinishSeconds, OnFinish);
    }

    public void Close()
    {
        countdown?.Stop();
        SceneObject.SetActive(false);
    }

    public void OnSkip() => Press(ref skip);
    public void OnFinish() => Press(ref finish);
    public void OnFail() => Press(ref fail);

    private void Press(ref Action? callback)
    {
        Close();
        var run = callback;
        callback = null;
        run?.Invoke();
    }
}

/// <summary>The placeholder of a fake app-open ad: the game's name and two buttons; given a time, it succeeds by itself.</summary>
public class FakeAdsAppOpenUI : Component
{
    public Text? textAppName;
    public ButtonBase? buttonSuccess;
    public ButtonBase? buttonFailed;
    public FakeAdCountdown? countdown;
    public Action? success;
    public Action? failed;
    private bool wired;

    protected override void OnCreated()
    {
        if (wired) return;
        wired = true;
        buttonSuccess?.AddEvent(OnSuccess);
        buttonFailed?.AddEvent(OnFailed);
    }

    protected override void OnFirstRun()
    {
        if (textAppName) textAppName.Value = Application.ProductName;
    }

    public void Open(float autoFinishSeconds = 0)
    {
        SceneObject.SetActive(true);
        countdown?.Begin(autoFinishSeconds, OnSuccess);
    }

    public void Close()
    {
        countdown?.Stop();
        SceneObject.SetActive(false);
    }

    public void OnSuccess() => Press(ref success);
    public void OnFailed() => Press(ref failed);

    private void Press(ref Action? callback)
    {
        Close();
        var run = callback;
        callback = null;
        run?.Invoke();
    }
}

/// <summary>The fake network's placeholder templates, built from the game's style set at their resource paths.</summary>
public static class FakeAdsTemplates
{
    /// <summary>Above every window, toast and the loading screen: an ad covers the whole game.</summary>
    public const int SortingOrder = 1000;
    public static readonly Color Backdrop = new(0.04f, 0.05f, 0.12f, 0.86f);

    [ModuleInitializer]
    internal static void Register()
    {
        Resources.RegisterTemplate(FakeAdsService.FullScreenUIPath, BuildFullScreen);
        Resources.RegisterTemplate(FakeAdsService.AppOpenUIPath, BuildAppOpen);
    }

    private static (SceneObject root, Image panel) Screen(string name, string heading)
    {
        var canvas = Styles.Canvas(name, SortingOrder);
        var root = canvas.SceneObject;
        root.SetActive(false);
        // Takes every tap, as a real ad does.
        var back = UIFactory.CreateImage("Backdrop", root.Transform, StyleSprites.Rounded, Vector2.Zero, Backdrop);
        ((RectTransform)back.Transform).Stretch(-40, -40, -40, -40);
        var panel = Styles.Panel(root.Transform, new Vector2(900, 1180));
        Styles.TitleBar(panel, heading, ButtonStyle.Reward);
        Styles.Label(panel.Transform, "TEST AD", new Vector2(780, 80), new Vector2(0, 380), FontSizes.Small, Palette.InkSoft, bold: true);
        return (root, panel);
    }

    private static FakeAdCountdown Countdown(SceneObject root, Image panel)
    {
        var countdown = root.AddComponent<FakeAdCountdown>();
        countdown.text = Styles.Label(panel.Transform, "", new Vector2(780, 70), new Vector2(0, -530), FontSizes.Small, Palette.InkSoft);
        countdown.text.SceneObject.SetActive(false);
        return countdown;
    }

    internal static SceneObject BuildFullScreen()
    {
        var (root, panel) = Screen("Fake Full Screen Ads UI", "Fake Ads");
        var ui = root.AddComponent<FakeAdsFullScreenUI>();
        Styles.Inset(panel.Transform, new Vector2(780, 260), new Vector2(0, 200));
        ui.textTitleAds = Styles.Label(panel.Transform, "", new Vector2(740, 220), new Vector2(0, 200), FontSizes.Heading, bold: true);
        ui.buttonFinish = Styles.PrimaryButton(panel.Transform, "Finish", new Vector2(560, 150), new Vector2(0, -60));
        ui.buttonSkip = Styles.SecondaryButton(panel.Transform, "Skip", new Vector2(560, 150), new Vector2(0, -240));
        ui.buttonFail = Styles.DangerButton(panel.Transform, "Fail", new Vector2(560, 150), new Vector2(0, -420));
        ui.countdown = Countdown(root, panel);
        return root;
    }

    internal static SceneObject BuildAppOpen()
    {
        var (root, panel) = Screen("Fake App Open Ads UI", "App Open Ad");
        var ui = root.AddComponent<FakeAdsAppOpenUI>();
        Styles.Inset(panel.Transform, new Vector2(780, 260), new Vector2(0, 200));
        ui.textAppName = Styles.Label(panel.Transform, "", new Vector2(740, 220), new Vector2(0, 200), FontSizes.Title, bold: true);
        ui.textAppName.RichText = true;
        ui.buttonSuccess = Styles.PrimaryButton(panel.Transform, "Success", new Vector2(560, 150), new Vector2(0, -120));
        ui.buttonFailed = Styles.DangerButton(panel.Transform, "Failed", new Vector2(560, 150), new Vector2(0, -320));
        ui.countdown = Countdown(root, panel);
        return root;
    }
}
