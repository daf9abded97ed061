using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.UI;

namespace Velmo.ProgressSystem;

/// <summary>A view of a progress bar: reads the bar and shows it.</summary>
public abstract class ProgressTarget : Component
{
    public abstract void UpdateTarget(Progressor progressor);

    /// <summary>Authoring reset: views drawing into one component of their own object fetch it here.</summary>
    public virtual void Reset() { }

    /// <summary>
    /// How many of <paramref name="count"/> elements show as filled for a reading: whole steps rounded down, but a
    /// reading above 0 lights at least one, and readings within float noise of 0 or 1 count as exactly that.
    /// </summary>
    public static int FilledCount(float p, int count)
    {
        if (Approximately(p, 0f)) p = 0f;
        else if (Approximately(p, 1f)) p = 1f;
        int n = (int)MathF.Floor(p * count);
        if (n == 0 && p > 0f) n = 1;
        return n;
    }

    internal static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}

/// <summary>Sets an image's fill amount.</summary>
public sealed class ProgressTargetImage : ProgressTarget
{
    public TargetProgress targetProgress = TargetProgress.AnimateProgress;
    public Image? image;

    public override void UpdateTarget(Progressor progressor) => image!.FillAmount = ProgressUtility.GetTargetProgressValue(progressor, targetProgress);

    public override void Reset() => image = GetComponent<Image>();
}

/// <summary>Sets an animator's float parameter.</summary>
public sealed class ProgressTargetAnimator : ProgressTarget
{
    public TargetProgress targetProgress = TargetProgress.AnimateProgress;
    public Animator? animator;
    public string parameterName = "progress";

    public override void UpdateTarget(Progressor progressor) => animator!.SetFloat(parameterName, ProgressUtility.GetTargetProgressValue(progressor, targetProgress));

    public override void Reset() => animator = GetComponent<Animator>();
}

/// <summary>Stretches a fill rectangle across its parent by moving its anchors.</summary>
public sealed class ProgressTargetChangeAnchor : ProgressTarget
{
    public enum Direction
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    public TargetProgress targetProgress = TargetProgress.AnimateProgress;
    public Direction direction = Direction.LeftToRight;
    public RectTransform? fillRectTransform;

    public override void UpdateTarget(Progressor progressor)
    {
        float p = ProgressUtility.GetTargetProgressValue(progressor, targetProgress);
        var (min, max) = Anchors(direction, p);
        var rect = fillRectTransform!;
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
    }

    public static (Vector2 min, Vector2 max) Anchors(Direction direction, float p)
    {
        switch (direction)
        {
            case Direction.LeftToRight: return (Vector2.Zero, new Vector2(p, 1));
            case Direction.RightToLeft: return (new Vector2(1 - p, 0), Vector2.One);
            case Direction.BottomToTop: return (Vector2.Zero, new Vector2(1, p));
            case Direction.TopToBottom: return (new Vector2(0, 1 - p), Vector2.One);
            default:
                EngineLog.Error("Not code for direction: " + direction);
                return (Vector2.Zero, Vector2.Zero);
        }
    }
}

/// <summary>Base of the views that light a row of elements one by one.</summary>
public abstract class ProgressTargetCount<T> : ProgressTarget where T : class
{
    public TargetProgress targetProgress = TargetProgress.AnimateProgress;

    protected abstract List<T>? Elements { get; }
    protected abstract void Show(T element, bool filled);

    public override void UpdateTarget(Progressor progressor)
    {
        var list = Elements;
        if (list == null || list.Count == 0) return;
        int n = FilledCount(ProgressUtility.GetTargetProgressValue(progressor, targetProgress), list.Count);
        for (int i = 0; i < list.Count; i++) Show(list[i], i < n);
    }
}

/// <summary>Colours a row of images: filled ones in the fill colour.</summary>
public sealed class ProgressTargetImageChangeColor : ProgressTargetCount<Image>
{
    public Color emptyColor = new(0.5f, 0.5f, 0.5f, 1f);
    public Color fillColor = new(0f, 1f, 0f, 1f);
    public List<Image> listImage = new();

    protected override List<Image>? Elements => listImage;
    protected override void Show(Image image, bool filled) => image.Color = filled ? fillColor : emptyColor;
}

/// <summary>Swaps the sprite of a row of images.</summary>
public sealed class ProgressTargetImageChangeSprite : ProgressTargetCount<Image>
{
    public Sprite? emptySprite;
    public Sprite? fillSprite;
    public List<Image> listImage = new();

    protected override List<Image>? Elements => listImage;
    protected override void Show(Image image, bool filled) => image.Sprite = filled ? fillSprite : emptySprite;
}

/// <summary>Shows the filled objects of a row and hides the rest.</summary>
public sealed class ProgressTargetSetActiveObject : ProgressTargetCount<SceneObject>
{
    public List<SceneObject> listObject = new();

    protected override List<SceneObject>? Elements => listObject;
    protected override void Show(SceneObject obj, bool filled) => obj.SetActive(filled);
}

/// <summary>Writes one reading, scaled, into a text ("57%").</summary>
public sealed class ProgressTargetText : ProgressTarget
{
    public TargetVariable targetVariable = TargetVariable.AnimateProgress;
    public float multiplier = 100f;
    public string textFormat = "{0:0}%";
    public Text? textLabel;

    public override void UpdateTarget(Progressor progressor) =>
        textLabel!.Value = string.Format(CultureInfo.CurrentCulture, textFormat, ProgressUtility.GetTargetVariableValue(progressor, targetVariable) * multiplier);

    public override void Reset() => textLabel = GetComponent<Text>();
}

/// <summary>Writes the value and the maximum into a text ("3/10").</summary>
public sealed class ProgressTargetTextValueAndMaxValueSimple : ProgressTarget
{
    public enum TargetValue
    {
        Value = 0,
        AnimateValue = 1,
    }

    public TargetValue targetValue = TargetValue.AnimateValue;
    public string textFormat = "{0:0}/{1:0}";
    public Text? textLabel;

    public override void UpdateTarget(Progressor progressor)
    {
        float v = targetValue == TargetValue.Value ? progressor.GetValue() : progressor.GetAnimateValue();
        textLabel!.Value = string.Format(CultureInfo.CurrentCulture, textFormat, v, progressor.GetMaxValue());
    }

    public override void Reset() => textLabel = GetComponent<Text>();
}

/// <summary>Moves a rectangle between two anchored positions.</summary>
public sealed class ProgressTargetTwoAnchoredPosition : ProgressTarget
{
    public TargetProgress targetProgress = TargetProgress.AnimateProgress;
    public RectTransform? targetMove;
    public Vector3 anchoredPositionA;
    public Vector3 anchoredPositionB;

    public override void UpdateTarget(Progressor progressor)
    {
        float p = MathX.Clamp01(ProgressUtility.GetTargetProgressValue(progressor, targetProgress));
        targetMove!.AnchoredPosition3D = anchoredPositionA + p * (anchoredPositionB - anchoredPositionA);
    }
}

/// <summary>Moves an object along the line between two points in the world.</summary>
public sealed class ProgressTargetTwoPoint : ProgressTarget
{
    public TargetProgress targetProgress = TargetProgress.AnimateProgress;
    public Transform? targetMove;
    public Transform? pointA;
    public Transform? pointB;

    public override void UpdateTarget(Progressor progressor)
    {
        float p = MathX.Clamp01(ProgressUtility.GetTargetProgressValue(progressor, targetProgress));
        var a = pointA!.Position;
        targetMove!.Position = a + p * (pointB!.Position - a);
    }
}
