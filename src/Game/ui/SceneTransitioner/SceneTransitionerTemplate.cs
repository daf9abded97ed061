using System.Numerics;
using Engine;
using Engine.UI;
using Halvern.Core;
using Velmo.ProgressSystem;
using Velmo.WindowSystem;

namespace Velmo.SceneTransitionerSystem;

/// <summary>
/// The default transitioner's template: a loading window in the shared style, in front of every window and below
/// the toasts: a sky background, the game's title over a row of its icons, a progress bar with its percentage and
/// a "Loading..." line. It fades in and out on real time.
/// </summary>
public static class SceneTransitionerTemplate
{
    public const string Path = "Velmo/SceneTransitionerSystem/Template/Scene Transitioner Template";
    /// <summary>Drawing order of the loading window: over every window layer, under the toasts.</summary>
    public const int SortingOrder = 450;
    public static readonly Vector2 BarSize = new(760, 70);
    public const float FadeDuration = 0.25f;
    public static readonly Color Background = Color.FromBytes(126, 196, 240);

    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Register() => Resources.RegisterTemplate(Path, Build);

    public static SceneObject Build()
    {
        var root = new SceneObject("Scene Transitioner");
        root.SetActive(false);

        var canvas = Styles.Canvas("Loading Window", SortingOrder);
        var windowObj = canvas.SceneObject;
        windowObj.Transform.SetParent(root.Transform, false);
        var group = windowObj.AddComponent<CanvasGroup>();

        var (background, _, fill) = BuildArt(canvas.Transform);
        var bar = fill.Transform.Parent!.SceneObject;
        var progressor = bar.AddComponent<Progressor>();
        progressor.animateValueMode = AnimateValueMode.Smooth;
        progressor.animateValueSpeed = 2.5f;
        progressor.ignoreTimeScale = true;
        var fillView = bar.AddComponent<ProgressTargetImage>();
        fillView.image = fill;
        progressor.listProgressTarget.Add(fillView);
        var percent = Styles.Title(bar.Transform, "0%", FontSizes.Small, new Vector2(300, 70));
        var percentView = bar.AddComponent<ProgressTargetText>();
        percentView.textLabel = percent;
        progressor.listProgressTarget.Add(percentView);

        var anim = windowObj.AddComponent<WindowAnimTweenFade>();
        anim.canvasGroup = group;
        var window = windowObj.AddComponent<Window>();
        window.windowAnim = anim;
        window.openDuration = FadeDuration;
        window.closeDuration = FadeDuration;
        window.ignoreTimeScale = true;
        // Shown only while a transition runs.
        window.firstAction.when = FirstAction.WhenType.Created;
        window.firstAction.actionType = FirstAction.ActionType.CloseImmediate;
        window.firstAction.fireEvent = false;

        var transitioner = root.AddComponent<SceneTransitioner>();
        transitioner.window = window;
        transitioner.progressor = progressor;
        transitioner.mainBackground = background;
        return root;
    }

    /// <summary>
    /// The loading art, shared with the play scene's curtain: the sky, the game's title over a row of its icons, an
    /// empty progress bar (its fill returned) and the "Loading..." line.
    /// </summary>
    public static (Image background, RectTransform content, Image fill) BuildArt(Transform parent)
    {
        var background = UIFactory.CreateImage("Background", parent, null, Vector2.Zero, Background);
        ((RectTransform)background.Transform).Stretch();

        var content = UIFactory.CreateRect("Content", parent, Vector2.Zero);
        content.Stretch();
        var icons = new[] { "booster_magnet", "coin", "star", "gem", "booster_balloon" };
        for (int i = 0; i < icons.Length; i++)
            Styles.Icon(content, icons[i], new Vector2(150, 150), new Vector2((i - 2) * 170, 330 + (i % 2) * 40));
        Styles.Title(content, "Box Bottle Jam", 110, new Vector2(960, 170), new Vector2(0, 110));
        var fill = Styles.ProgressBar(content, BarSize, new Vector2(0, -260));
        Styles.Title(content, "Loading...", FontSizes.Heading, new Vector2(700, 90), new Vector2(0, -370));
        return (background, content, fill);
    }
}
