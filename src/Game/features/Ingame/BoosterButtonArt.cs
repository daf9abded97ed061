/*
 * Builds the tappable pieces of the booster bars and the aiming hints for GamePlayUI and
 * BusJamBoosterBar. Each button starts as a bordered face, receives its component, and then gets
 * child images whose scene objects and texts go into that component's fields, so that it can
 * switch and fill them later. Children are created back to front, since later siblings draw over
 * earlier ones. Nothing is remembered here beyond the colours: callers pass the positions in and
 * keep what is returned.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quandrel;

namespace Halvern.Core.Ingame
{
    /// <summary>The booster buttons of the in-game bar and the aiming hints, from the shared style set.</summary>
    public static class BoosterButtonArt
    {
        public static readonly Color Face = Color.FromBytes(255, 246, 226);
        public static readonly Color Edge = Color.FromBytes(150, 96, 46);
        public static readonly Color CountBadge = Color.FromBytes(232, 64, 58);
        public static readonly Color PlusBadge = Color.FromBytes(84, 200, 70);
        /// <summary>
        /// Alpha 235 of 255 lets the icon show faintly through the lock cover.
        /// </summary>
        public static readonly Color Locked = Color.FromBytes(120, 126, 140, 235);

        /// <summary>
        /// The inner image is 16 smaller than the outer, which leaves a rim of 8 on each side. It
        /// ignores taps so that they reach the outer image, which is returned to carry the button
        /// component.
        /// </summary>
        private static Image Face_(Transform parent, string name, float size)
        {
            var edge = UIFactory.CreateImage(name, parent, StyleSprites.Rounded, new Vector2(size), Edge);
            var face = UIFactory.CreateImage("Face", edge.Transform, StyleSprites.Rounded, new Vector2(size - 16), Face);
            face.RaycastTarget = false;
            return edge;
        }

        /// <summary>
        /// Every badge gets the same offset, up and right of the centre, so a plus badge covers an
        /// amount badge on the same button.
        /// </summary>
        private static SceneObject Badge(Transform parent, string name, Color colour, string text, out Text label)
        {
            var badge = UIFactory.CreateImage(name, parent, StyleSprites.Rounded, new Vector2(84, 84), colour, new Vector2(66, 66));
            badge.RaycastTarget = false;
            label = Styles.Title(badge.Transform, text, FontSizes.Small, new Vector2(84, 84));
            return badge.SceneObject;
        }

        public static T Build<T>(RectTransform bar, string icon, Vector2 position) where T : BoosterButton, new()
        {
            var edge = Face_(bar, typeof(T).Name, GamePlayUI.BarButton);
            ((RectTransform)edge.Transform).AnchoredPosition = position;
            var button = edge.SceneObject.AddComponent<T>();
            var active = UIFactory.CreateRect("Active", edge.Transform, new Vector2(GamePlayUI.BarButton));
            Styles.Icon(active, icon, new Vector2(140, 140));
            button.activeGroup = active.SceneObject;
            button.amountGroup = Badge(edge.Transform, "Amount", CountBadge, "", out var count);
            button.txtValue = count;
            button.plusGroup = Badge(edge.Transform, "Plus", PlusBadge, "+", out _);
            // Created last so that it covers the icon and both badges. BusJamBoosterBar relies on
            // this order when it slips its own count in just beneath the lock.
            var locked = UIFactory.CreateImage("Lock", edge.Transform, StyleSprites.Rounded, new Vector2(GamePlayUI.BarButton - 16), Locked);
            locked.RaycastTarget = false;
            Styles.Icon(locked.Transform, "lock", new Vector2(110, 110));
            button.lockGroup = locked.SceneObject;
            button.plusGroup.SetActive(false);
            button.lockGroup.SetActive(false);
            return button;
        }

        public static ButtonBoosterUndo Undo(RectTransform bar, Vector2 position)
        {
            var edge = Face_(bar, "ButtonBoosterUndo", GamePlayUI.BarButton);
            ((RectTransform)edge.Transform).AnchoredPosition = position;
            var button = edge.SceneObject.AddComponent<ButtonBoosterUndo>();
            Styles.Icon(edge.Transform, "booster_undo", new Vector2(140, 140));
            var gray = UIFactory.CreateImage("Gray", edge.Transform, StyleSprites.Rounded, new Vector2(GamePlayUI.BarButton - 16), new Color(0.55f, 0.57f, 0.62f, 0.6f));
            gray.RaycastTarget = false;
            button.grayGroup = gray.SceneObject;
            // Comes after the gray cover, so the count stays readable on a grayed button. Only the
            // text is handed over; the badge object itself is not switched.
            Badge(edge.Transform, "Amount", CountBadge, "", out var count);
            button.txtValue = count;
            button.plusGroup = Badge(edge.Transform, "Plus", PlusBadge, "+", out _);
            button.plusGroup.SetActive(false);
            return button;
        }

        /// <summary>
        /// A hint in the booster bar's place while aiming (the bar is hidden then): the booster's name, what to tap
        /// and a close button, clear of the board and the lines.
        /// </summary>
        /// <param name="topInLandscape">Where it stands in a landscape window: see <see cref="BarPlacement.Hint"/>.</param>
        public static (SceneObject guide, ButtonBase close) Guide(RectTransform root, string title, string hint, bool topInLandscape = false)
        {
            const float height = 170f;
            var panel = Styles.Panel(root, new Vector2(900, height), null, title + "Guide");
            var rt = (RectTransform)panel.Transform;
            // Anchor, position and keeper must be in place before BarPlacement.Hint: it records
            // the current rectangle as the portrait place and at once looks up the keeper to set
            // its base height.
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0f);
            rt.AnchoredPosition = new Vector2(0, GamePlayUI.BarBottom + height / 2f);
            panel.SceneObject.AddComponent<Velmo.AdsSystem.KeepAboveBottomBanner>();
            BarPlacement.Hint(rt, topInLandscape);
            // The two lines of height 70 meet without overlapping: the title spans 3 to 73 and the
            // hint -67 to 3, inside the panel's half height of 85.
            Styles.Label(panel.Transform, title, new Vector2(700, 70), new Vector2(-40, 38), FontSizes.Body, bold: true);
            Styles.Label(panel.Transform, hint, new Vector2(700, 70), new Vector2(-40, -32), FontSizes.Small);
            var close = Styles.CloseButton(panel);
            panel.SceneObject.SetActive(false);
            return (panel.SceneObject, close);
        }
    }
}
