/*
 * Measures the side buttons of Home at three screen sizes and reports parts that overlap. After
 * the first visit's popups are closed, it walks the graphics under each side slot and the mission
 * bar and sorts them into texts, buttons and small pieces. Each becomes a named screen box, and
 * the name also tells later which slot a box belongs to. The pairs are then compared and the
 * overlaps gathered into one failure message.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Scenes;
using Game.Tests.Gameplay;
using Halvern.Core;
using Halvern.Core.Home;

namespace Game.Tests.Features.Home;

/// <summary>Home at level 20, where every side button has its caption, time frame, bar or dot.</summary>
public class HomeSideColumnTests
{
    private readonly record struct Box(string Name, float X0, float X1, float Y0, float Y1)
    {
        /// <summary>
        /// Boxes meet only when they overlap by more than half a unit on both axes: 0..10 and
        /// 9.6..20 do not meet, 0..10 and 9.4..20 do.
        /// </summary>
        public bool Meets(Box o) => X0 < o.X1 - 0.5f && o.X0 < X1 - 0.5f && Y0 < o.Y1 - 0.5f && o.Y0 < Y1 - 0.5f;
        public override string ToString() => $"{Name} x {X0:0}..{X1:0} y {Y0:0}..{Y1:0}";
    }

    private static Box BoxOf(RectTransform rect, string name)
    {
        // Taking the least and greatest of the corners makes the result independent of their
        // order.
        var c = rect.GetWorldCorners();
        return new Box(name, c.Min(p => p.X), c.Max(p => p.X), c.Min(p => p.Y), c.Max(p => p.Y));
    }

    /// <summary>Where a centred text's letters stand on screen (its laid-out size about its middle).</summary>
    private static Box Letters(Text t, string name)
    {
        var box = BoxOf((RectTransform)t.Transform, name);
        var rect = ((RectTransform)t.Transform).Rect;
        // A text that is not centred falls back to its whole rectangle; an empty one does too,
        // which avoids dividing by zero below.
        if (t.Alignment != TextAnchor.MiddleCenter || rect.Width <= 0 || rect.Height <= 0) return box;
        var size = t.GetLayout().Size;
        // Ratio of screen size to local size: a rectangle 100 wide that covers 200 gives 2, so
        // letters 30 wide span 60 about the middle.
        float sx = (box.X1 - box.X0) / rect.Width, sy = (box.Y1 - box.Y0) / rect.Height;
        float mx = (box.X0 + box.X1) / 2, my = (box.Y0 + box.Y1) / 2;
        return new Box(name, mx - size.X * sx / 2, mx + size.X * sx / 2, my - size.Y * sy / 2, my + size.Y * sy / 2);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void CaptionsTimesBarsAndDotsOfTheSideButtonsStayOffEachOtherAndOffTheButtonsBelow(int width, int height)
    {
        // The size is set before the load so that Home is laid out for it from the start.
        using var s = new PlaySession(20, beforeLoad: () => Screen.SetSize(width, height), scene: HomeScene.Name);
        Assert.True(s.Host.RunUntil(() => PanelHome.Initialized && PanelHome.Instance!.QueueStarted, 600));
        // Runs all fourteen rounds, about 8.4 seconds, since popups arrive one after another.
        for (int i = 0; i < 14; i++)
        {
            s.Host.RunSeconds(0.6f);
            // the first visit's popups, closed as they come
            s.Host.Invoke(() =>
            {
                // The list is copied first because closing a popup can change the scene while it
                // is being walked.
                foreach (var c in SceneManager.FindAll<Component>().Where(c => c is not PanelHome && c.GetType().GetField("Opening")?.GetValue(c) is true).ToList())
                    c.GetType().GetMethod("Close", Type.EmptyTypes)?.Invoke(c, null);
            });
        }
        s.Host.RunSeconds(3f); // the gain labels have faded
        s.Host.Invoke(() =>
        {
            var panel = PanelHome.Instance!;
            var texts = new List<Box>();
            var buttons = new List<(Transform Slot, Box Button)>();
            var pieces = new List<(Transform Slot, Box Piece)>();
            var slots = new[] { panel.left!, panel.rightGroup! }.SelectMany(c => c.Transform.Children).Where(t => t.SceneObject.ActiveInHierarchy).ToList();
            var bar = SceneManager.FindFirst<Halvern.Core.Mission.MissionSliderUI>()!.Transform;
            foreach (var slot in slots.Append(bar))
                foreach (var g in slot.SceneObject.GetComponentsInChildren<Graphic>())
                {
                    // Leaves out what a player cannot see, including graphics faded to under 5
                    // percent opacity.
                    if (!g.SceneObject.ActiveInHierarchy || g.Color.A < 0.05f) continue;
                    // The slot name before the slash and the graphic name after it are both
                    // matched in the checks below, so this format must stay in step with them.
                    string name = slot.SceneObject.Name + "/" + g.SceneObject.Name;
                    var rect = (RectTransform)g.Transform;
                    if (g is Text t)
                    {
                        if (!string.IsNullOrWhiteSpace(t.Value)) texts.Add(Letters(t, name + " '" + t.Value + "'"));
                        continue;
                    }
                    // Counts a Button only as a child or grandchild of its slot, so deeper ones
                    // are ignored.
                    if (g.SceneObject.Name == "Button" && (rect.Parent == slot || rect.Parent?.Parent == slot)) buttons.Add((slot, BoxOf(rect, name)));
                    else if (g.SceneObject.Name is "FrameTime" or "ProgressBar" or "Noti") pieces.Add((slot, BoxOf(rect, name)));
                }
            // Guards against an empty pass: with few texts or buttons collected, the checks below
            // would find no problems.
            Assert.True(texts.Count > 10 && buttons.Count >= 8, $"{width}x{height}: {texts.Count} texts, {buttons.Count} buttons");
            var problems = new List<string>();
            for (int i = 0; i < texts.Count; i++)
                for (int j = i + 1; j < texts.Count; j++)
                    if (texts[i].Meets(texts[j])) problems.Add($"{texts[i]} meets {texts[j]}");
            // a frame, bar or dot of one button is off every text but its own and off the other buttons
            foreach (var (slot, piece) in pieces)
            {
                // A piece may lie on its own slot's button, as a dot does, but not on another's.
                foreach (var (other, button) in buttons)
                    if (other != slot && piece.Meets(button)) problems.Add($"{piece} over {button}");
                // Only dots are compared with texts here, and the captions of their own slot are
                // included.
                foreach (var text in texts)
                    if (piece.Name.EndsWith("/Noti", StringComparison.Ordinal) && piece.Meets(text)) problems.Add($"{piece} on {text}");
            }
            // The slash in the prefix keeps a slot from claiming texts of another whose name
            // merely begins the same way.
            foreach (var text in texts)
                foreach (var (other, button) in buttons)
                    if (!text.Name.StartsWith(other.SceneObject.Name + "/", StringComparison.Ordinal) && text.Meets(button)) problems.Add($"{text} over {button}");
            // Shows at most six overlaps to keep the message readable.
            Assert.True(problems.Count == 0, $"{width}x{height}: " + string.Join("; ", problems.Take(6)));
        });
        Assert.Empty(s.Errors);
    }
}
