using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Halvern.Core;
using Kq.Json;
using Velmo.SaveGameSystem;
using Velmo.WindowSystem;

namespace GdprSystem;

public enum GdprStatus { NotDetermined = 0, Denied = 1, Authorized = 2 }

/// <summary>The player's stored consent answer, under the "gdpr" save node.</summary>
public static class GdprDI
{
    public const string gdpr_key = "gdpr";
    public const string gdprStatus_key = "gdprStatus";

    public static SGNode GdprNode => SaveGame.Default[gdpr_key];

    public static GdprStatus GdprStatus
    {
        get => (GdprStatus)GdprNode[gdprStatus_key].GetInt((int)GdprStatus.NotDetermined);
        set => GdprNode[gdprStatus_key].SetInt((int)value);
    }
}

/// <summary>The consent popup's links and the consent step's bound, from "Settings/consent" in the assets.</summary>
public static class ConsentSettings
{
    public const string ResourcePath = "Settings/consent";
    private static JNode? settings;
    private static bool loaded;

    private static JNode? Settings
    {
        get
        {
            if (loaded) return settings;
            loaded = true;
            try { settings = Resources.ReadText(ResourcePath) is { } text ? JNode.Parse(text) : null; }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonParseException)
            {
                EngineLog.Error("Consent settings cannot be read: " + ex.Message);
            }
            return settings;
        }
    }

    public static string TermOfServiceUrl => Settings?.GetString("termOfServiceUrl", string.Empty) ?? string.Empty;
    public static string PrivacyPolicyUrl => Settings?.GetString("privacyPolicyUrl", string.Empty) ?? string.Empty;
    /// <summary>Seconds start-up waits for the ad SDK's start and consent at most.</summary>
    public static float SdkStartTimeOut => Settings?.GetFloat("sdkStartTimeOut", 7f) ?? 7f;
}

/// <summary>What opens a web page for the player.</summary>
public interface IBrowserOpener
{
    void Open(Uri address);
}

/// <summary>The desktop's own browser opener; the address goes as one argument, never through a shell.</summary>
public sealed class DesktopBrowserOpener : IBrowserOpener
{
    public void Open(Uri address)
    {
        var start = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows())
        {
            start.FileName = "rundll32";
            start.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else start.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        start.ArgumentList.Add(address.AbsoluteUri);
        try { using var _ = Process.Start(start); }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            EngineLog.Error("Cannot open the browser: " + ex.Message);
        }
    }
}

public static class SafeLink
{
    /// <summary>Only an absolute http or https address with a host is opened; anything else could start a program.</summary>
    public static Uri? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        return string.IsNullOrEmpty(uri.Host) ? null : uri;
    }
}

/// <summary>
/// The game's own consent popup: links to the terms and the privacy policy, and an accept button that finishes
/// the opener's token. A popup asks once; opening it again hands back the same token.
/// </summary>
public class PopupGDPRManager : Component
{
    /// <summary>The player's consent answer, for the ad networks to hear.</summary>
    public static event Action<bool>? ConsentGiven;

    public const string WindowName = "popup gdpr";
    public const string AlreadyShownLine = "Popup GDPR đang show rồi";

    public Window? window;
    public ButtonBase? buttonTermOfService;
    public ButtonBase? buttonPrivacyPolicy;
    public ButtonBase? buttonAccept;
    public string termOfServiceUrl = string.Empty;
    public string privacyPolicyUrl = string.Empty;
    public WaitToken<bool>? wtWaitAccept;

    /// <summary>The browser the links open in (tests put a recorder here).</summary>
    public static IBrowserOpener Browser { get; set; } = new DesktopBrowserOpener();

    internal static void ResetForNewRuntime() => Browser = new DesktopBrowserOpener();

    protected override void OnCreated()
    {
        buttonTermOfService?.AddEvent(() => OpenLink(termOfServiceUrl));
        buttonPrivacyPolicy?.AddEvent(() => OpenLink(privacyPolicyUrl));
        buttonAccept?.AddEvent(Accept);
    }

    public static WaitToken<bool> OpenStatic()
    {
        var popup = WindowManager.GetWindow(WindowName)?.GetComponent<PopupGDPRManager>();
        if (popup == null)
        {
            EngineLog.Error("Popup GDPR cannot be found");
            return WaitToken<bool>.CreateHasResulted(false);
        }
        return popup.Open();
    }

    public WaitToken<bool> Open()
    {
        if (wtWaitAccept != null)
        {
            EngineLog.Error(AlreadyShownLine);
            return wtWaitAccept;
        }
        wtWaitAccept = new WaitToken<bool>();
        window?.Open();
        return wtWaitAccept;
    }

    public static void OpenLink(string url)
    {
        var address = SafeLink.Parse(url);
        if (address == null)
        {
            EngineLog.Error("Link refused: only http and https addresses open");
            return;
        }
        Browser.Open(address);
    }

    /// <summary>The player agreed: the answer is kept and the ad network told.</summary>
    public void Accept()
    {
        GdprDI.GdprStatus = GdprStatus.Authorized;
        ConsentGiven?.Invoke(true);
        if (wtWaitAccept is { IsFinished: false }) wtWaitAccept.SetResult(true);
        window?.Close();
    }
}

public static class PopupGDPRTemplate
{
    [ModuleInitializer]
    internal static void Register() => WindowTemplates.Register(PopupGDPRManager.WindowName, Build);

    public static SceneObject Build()
    {
        var w = Styles.PopupWindow(PopupGDPRManager.WindowName, "Your Privacy", new Vector2(900, 1040), closeButton: false);
        var panel = w.Panel.Transform;
        Styles.Label(panel, "We use your data to keep the game free with ads and to make it better. You can read how in our terms and privacy policy.",
            new Vector2(760, 300), new Vector2(0, 200));
        var popup = w.Root.AddComponent<PopupGDPRManager>();
        popup.window = w.Window;
        popup.termOfServiceUrl = ConsentSettings.TermOfServiceUrl;
        popup.privacyPolicyUrl = ConsentSettings.PrivacyPolicyUrl;
        popup.buttonTermOfService = Styles.SecondaryButton(panel, "Terms of Service", Styles.SmallButtonSize with { X = 560 }, new Vector2(0, -20));
        popup.buttonPrivacyPolicy = Styles.SecondaryButton(panel, "Privacy Policy", Styles.SmallButtonSize with { X = 560 }, new Vector2(0, -170));
        popup.buttonAccept = Styles.PrimaryButton(panel, "Accept", Styles.SmallButtonSize with { X = 560 }, new Vector2(0, -350));
        return w.Root;
    }
}
