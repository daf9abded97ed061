/*
 * Holds small helpers that mostly stand alone: a countdown struct, a component that ends its
 * object's life, colour conversions and JSON reads with defaults. AutoDestroy and Countdowner work
 * as a pair: the component starts the countdown, steps it in OnUpdate and acts on the update in
 * which it crosses zero. The colour helpers turn text into channels of 0 to 1 and back. The JSON
 * reads fall back to a default or null when the node or key is absent.
 */
using System.Globalization;
using Engine;
using Engine.Tweening;
using Kq;
using Kq.Json;

/// <summary>One float countdown, never clamped: the last step can leave it below 0.</summary>
public struct Countdowner
{
    public float countdown;

    public readonly float Countdown => countdown;
    public void StartCd(float seconds) => countdown = seconds;
    public void Cd() => Cd(Clock.DeltaTime);
    public void FixedCd() => Cd(Clock.FixedDeltaTime);
    /// <summary>
    /// Stops stepping at or below 0, so a finished countdown sinks no further: 0.01 left and a
    /// delta of 0.016 ends at about -0.006.
    /// </summary>
    public void Cd(float delta) { if (countdown > 0) countdown -= delta; }
    /// <summary>
    /// Adds to what remains, overshoot included: -0.006 plus 1 gives 0.994, and a finished
    /// countdown runs again once the sum is above 0.
    /// </summary>
    public void Addtime(float seconds) => countdown += seconds;
    public void EndImmediate() => countdown = 0;
    public readonly bool IsCd() => countdown > 0;
    public readonly bool IsOut() => countdown <= 0;
}

/// <summary>Destroys, hides or recycles its object when its lifetime (scaled time) runs out.</summary>
public sealed class AutoDestroy : Component
{
    public enum HideType
    {
        Destroy = 0,
        Disable = 1,
        Pool = 2,
    }

    public HideType hideType;
    public float timeLife;
    public bool activeOnEnable;
    /// <summary>
    /// Must not become readonly: Countdowner is a mutable struct, and stepping a copy would leave
    /// this one unchanged.
    /// </summary>
    public Countdowner countdowner;

    /// <summary>
    /// Restarts a lifetime already running. With 0 or less there is nothing to count, so OnUpdate
    /// returns early and the object is left alone.
    /// </summary>
    public void StartAutoDestroy(float timeLife, HideType hideType)
    {
        this.hideType = hideType;
        this.timeLife = timeLife;
        countdowner.StartCd(timeLife);
    }

    protected override void OnEnabled()
    {
        if (activeOnEnable) countdowner.StartCd(timeLife);
    }

    /// <summary>
    /// Refills on disable, so an object enabled again runs a full lifetime even when activeOnEnable
    /// is false.
    /// </summary>
    protected override void OnDisabled() => countdowner.StartCd(timeLife);

    protected override void OnUpdate()
    {
        // Leaving early when nothing runs means the second check passes only on the update that
        // crosses zero, so the switch runs once per start.
        if (!countdowner.IsCd()) return;
        countdowner.Cd();
        if (countdowner.IsCd()) return;
        switch (hideType)
        {
            case HideType.Destroy: Destroy(SceneObject); break;
            case HideType.Disable: SceneObject.SetActive(false); break;
            case HideType.Pool: SceneObject.Recycle(); break;
        }
    }
}

/// <summary>Carries one object name for scene set-up; no behaviour of its own.</summary>
public sealed class RemoveSceneObjectWithName : Component
{
    public string objectName = string.Empty;
}

/// <summary>Colour helpers: darkening, and html colour text to colour and back.</summary>
public static class ColorDarker
{
    public static Color DarkenColor(Color colour, float amount)
    {
        float k = 1f - Math.Clamp(amount, 0f, 1f);
        return new Color(Math.Clamp(colour.R * k, 0f, 1f), Math.Clamp(colour.G * k, 0f, 1f), Math.Clamp(colour.B * k, 0f, 1f), colour.A);
    }

    private static readonly Dictionary<string, Color> named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(1, 0, 0, 1), ["green"] = new(0, 1, 0, 1), ["blue"] = new(0, 0, 1, 1), ["white"] = new(1, 1, 1, 1),
        ["black"] = new(0, 0, 0, 1), ["yellow"] = new(1, 0.92f, 0.016f, 1), ["cyan"] = new(0, 1, 1, 1), ["magenta"] = new(1, 0, 1, 1),
        ["grey"] = new(0.5f, 0.5f, 0.5f, 1), ["gray"] = new(0.5f, 0.5f, 0.5f, 1), ["clear"] = new(0, 0, 0, 0),
    };

    /// <summary>"#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a colour name; anything else logs "Invalid hex string" and gives opaque black.</summary>
    public static Color HexToColor(string text)
    {
        if (TryParse(text, out var c)) return c;
        EngineLog.Error("Invalid hex string");
        return new Color(0, 0, 0, 1);
    }

    private static bool TryParse(string? text, out Color colour)
    {
        colour = default;
        if (string.IsNullOrEmpty(text)) return false;
        if (text[0] != '#') return named.TryGetValue(text, out colour);
        var hex = text.Substring(1);
        // The uint value is thrown away; the parse only checks for hex digits, without sign or
        // spaces, before Channel reads them separately.
        if (hex.Length is not (3 or 4 or 6 or 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _)) return false;
        int per = hex.Length <= 4 ? 1 : 2;
        float Channel(int i)
        {
            // Only the alpha of a 3 or 6 digit text runs past the end, and it becomes opaque.
            if (i * per >= hex.Length) return 1f;
            int v = int.Parse(hex.AsSpan(i * per, per), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
            // Times 17 repeats the digit, so "8" reads like "88": 8 * 17 = 136.
            return per == 1 ? v * 17 / 255f : v / 255f;
        }
        colour = new Color(Channel(0), Channel(1), Channel(2), Channel(3));
        return true;
    }

    /// <summary>
    /// Alpha is dropped, so reading the text back gives an opaque colour. A channel of 0.5 becomes
    /// 127.5, rounds to 128 and is written as 80.
    /// </summary>
    public static string ColorToHex(Color colour)
    {
        static int B(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return string.Create(CultureInfo.InvariantCulture, $"#{B(colour.R):X2}{B(colour.G):X2}{B(colour.B):X2}");
    }
}

/// <summary>Event key numbers.</summary>
public static class EventKey
{
    public const int OnCashChanged = 10;
}

/// <summary>Typed reads with defaults from a JSON node.</summary>
public static class JK
{
    /// <summary>
    /// The default covers only a missing node or key; a value that is present goes through the
    /// node's own conversion.
    /// </summary>
    public static string Get(JNode? node, string key, string defaultValue) => node != null && node.HasKey(key) ? node[key]!.AsString : defaultValue;
    /// <summary>
    /// Also null when the key holds something other than an object.
    /// </summary>
    public static JObject? Get(JNode? node, string key) => node != null && node.HasKey(key) ? node[key] as JObject : null;
    public static int Get(JNode? node, string key, int defaultValue) => node != null && node.HasKey(key) ? node[key]!.AsInt : defaultValue;
    public static bool Get(JNode? node, string key, bool defaultValue) => node != null && node.HasKey(key) ? node[key]!.AsBool : defaultValue;

    /// <summary>False for a missing or null node, an empty object and an empty string.</summary>
    public static bool Exist(JNode? node) =>
        node != null && !node.IsNull && !(node is JObject { Count: 0 }) && !(node.IsString && node.AsString.Length == 0);
}
