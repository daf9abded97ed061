using System.Globalization;
using Engine;
using Engine.Tweening;
using Engine.UI;

/// <summary>
/// Tweened number texts and a colour blink on a text component. Every tween is linear and starts from the given
/// value, whatever the text shows; the handle is returned for the caller to configure, chain or kill. Main thread only.
/// </summary>
public static class TMP_Text_Extension
{
    public static Tween DoTextNumber(this Text text, int from, int to, float duration)
        => Tween.To(() => from, v => text.Value = v.ToString(CultureInfo.CurrentCulture), to, duration)
            .SetEase(Ease.Linear).SetTarget(text);

    public static Tween DoTextNumber(this Text text, float from, float to, float duration)
        => Tween.Value(from, to, duration, v => text.Value = v.ToString(CultureInfo.CurrentCulture))
            .SetEase(Ease.Linear).SetTarget(text);

    /// <summary>Writes the value, truncated toward zero, as argument {0} of <paramref name="format"/>; runs on unscaled time.</summary>
    public static Tween DoTextNumber(this Text text, string format, int from, int to, float duration)
        => Tween.Value(from, to, duration, v => text.Value = string.Format(CultureInfo.CurrentCulture, format, (int)v))
            .SetEase(Ease.Linear).SetIgnoreTimeScale().SetTarget(text);

    /// <summary>Writes the value as argument {0} of <paramref name="format"/>; runs on unscaled time.</summary>
    public static Tween DoTextNumber(this Text text, string format, float from, float to, float duration)
        => Tween.Value(from, to, duration, v => text.Value = string.Format(CultureInfo.CurrentCulture, format, v))
            .SetEase(Ease.Linear).SetIgnoreTimeScale().SetTarget(text);

    /// <summary>
    /// Alternates the text's colour towards <paramref name="colorB"/> and back to <paramref name="colorA"/>, one step
    /// per vibrato, each lasting duration ÷ vibrato; the text ends on colour A when the sequence completes or is killed.
    /// </summary>
    public static Sequence DoBlinkColor(this Text text, Color colorA, Color colorB, float duration, float vibrato)
    {
        var target = new TextColor(text);
        var sequence = Tween.Sequence();
        for (int i = 0; i < vibrato; i++)
            sequence.Append(Tween.Color(target, i % 2 == 0 ? colorB : colorA, duration / vibrato).SetEase(Ease.Linear));
        void Restore() { if (text != null) text.Color = colorA; }
        sequence.OnComplete(Restore).OnKill(Restore);
        return sequence;
    }

    /// <summary>Lets a tween drive a text's colour.</summary>
    private sealed class TextColor : IColorTarget
    {
        private readonly Text text;
        public TextColor(Text text) => this.text = text;

        public Color Color
        {
            get => text.Color;
            set { if (text != null) text.Color = value; }
        }
    }
}
