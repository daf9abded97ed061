/*
 * Builds a settings popup entirely in code and opens it at the end of the scene build. Build sets
 * up audio, events, canvas and HUD first, then the popup object and its contents, filling the
 * popup's fields as the parts are made. BuildSwitch and BuildButton each return a finished
 * component for one of those fields. The popup and the switch are both assembled on inactive
 * objects, so keep every assignment ahead of the matching activation.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Halvern.Core;
using Velmo.AudioSystem;
using Velmo.ToggleSystem;

namespace Game.Scenes;

/// <summary>
/// A scene with one popup on the interface framework (for screenshots and window checks): a title, a sound switch
/// that slides its knob and saves the effect volumes, and two buttons with press feedback and the click sound.
/// </summary>
public static class TestPopupScene
{
    public const string Name = "TestPopup";

    [SceneBuilder(Name)]
    public static void Build(Scene scene)
    {
        GameAudio.Place();
        var eventSystem = new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = UIFactory.CreateCanvas("Canvas", 10);
        // Scaled as the game's screens are: a landscape window keeps the popup at its tall size.
        canvas.SceneObject.AddComponent<FitReference>();
        var hud = canvas.SceneObject.AddComponent<HUD>();
        hud.canvas = canvas;
        hud.eventSystem = eventSystem;

        var popupRect = UIFactory.CreateRect("PopupSample", canvas.Transform, Vector2.Zero);
        popupRect.Stretch();
        var obj = popupRect.SceneObject;
        // Stays off until the end of Build, so activation finds the canvas, group, toggle and both
        // buttons already assigned.
        obj.SetActive(false);
        var popup = obj.AddComponent<PopupSample>();
        popup.uiName = "PopupSample";
        popup.canvas = obj.AddComponent<Canvas>();
        popup.Group = obj.AddComponent<CanvasGroup>();

        var dim = UIFactory.CreateImage("Dim", popupRect, null, Vector2.Zero, new Color(0.05f, 0.07f, 0.16f, 0.8f));
        ((RectTransform)dim.Transform).Stretch();

        var panel = UIFactory.CreateImage("Panel", popupRect, IconAtlas.Get("panel"), new Vector2(860, 820), null, new Vector2(0, 20)).Transform;
        // The panel's top edge is 410 above its centre, so a 140 high ribbon centred at 400
        // reaches 470 and stands 60 above it.
        var ribbon = UIFactory.CreateImage("Ribbon", panel, IconAtlas.Get("button_blue"), new Vector2(620, 140), null, new Vector2(0, 400));
        UIFactory.CreateText("Title", ribbon.Transform, "Settings", 64, Color.White, new Vector2(560, 110), new Vector2(0, 6), bold: true);

        var ink = Color.FromBytes(92, 58, 30);
        UIFactory.CreateText("SoundLabel", panel, "Sound", 52, ink, new Vector2(340, 100), new Vector2(-170, 150), TextAnchor.MiddleLeft, bold: true);
        // BuildSwitch has already turned its own object on again, but the popup above it is still
        // off, so the volume component can be filled before the whole tree becomes active.
        popup.soundToggle = BuildSwitch(panel, new Vector2(210, 150));
        var volume = popup.soundToggle.SceneObject.AddComponent<AudioVolumeToggle>();
        volume.toggle = popup.soundToggle;
        volume.listVolumeType.Add(VolumeType.SFX);
        volume.listVolumeType.Add(VolumeType.UI);
        UIFactory.CreateText("Hint", panel, "Switch the sound effects on or off.", 36, ink, new Vector2(700, 80), new Vector2(0, 20));

        // Each button is 330 wide and centred 190 from the middle, so their inner edges lie at -25
        // and 25, a gap of 50.
        popup.btnLater = BuildButton(panel, "Later", "button_red", new Vector2(-190, -250));
        popup.btnOk = BuildButton(panel, "OK", "button_green", new Vector2(190, -250));

        obj.SetActive(true);
        // Comes after the activation, so Open runs on a live object with its fields set.
        popup.Open();
    }

    private static VToggle BuildSwitch(Transform parent, Vector2 position)
    {
        var root = UIFactory.CreateRect("SoundSwitch", parent, new Vector2(220, 100), position);
        root.SceneObject.SetActive(false);
        var off = UIFactory.CreateImage("TrackOff", root, IconAtlas.Get("panel_dark"), new Vector2(220, 100));
        var on = UIFactory.CreateImage("TrackOn", root, IconAtlas.Get("button_green"), new Vector2(220, 100));
        // The two points have no size or picture and only mark where the knob rests. At 58 from
        // the centre, the 86 wide knob reaches 101 of the track's 110, leaving a margin of 9.
        var pointOff = UIFactory.CreateRect("PointOff", root, Vector2.Zero, new Vector2(-58, 0));
        var pointOn = UIFactory.CreateRect("PointOn", root, Vector2.Zero, new Vector2(58, 0));
        var knob = UIFactory.CreateImage("Knob", root, IconAtlas.Get("circle"), new Vector2(86, 86));
        // Lets pointer hits pass through the knob to the track images under it.
        knob.RaycastTarget = false;

        var button = root.SceneObject.AddComponent<Button>();
        button.TargetGraphic = off;
        var fade = root.SceneObject.AddComponent<VToggleTargetImageFade>();
        fade.imageOff = off;
        fade.imageOn = on;
        var slide = root.SceneObject.AddComponent<VToggleTargetTwoPoint>();
        slide.targetMove = knob.Transform;
        slide.pointOff = pointOff;
        slide.pointOn = pointOn;
        var toggle = root.SceneObject.AddComponent<VToggle>();
        // Keep this ahead of the two additions, so that nothing Reset does to the list can drop
        // the fade and the slide.
        toggle.Reset();
        toggle.listToggleTarget.Add(fade);
        toggle.listToggleTarget.Add(slide);
        root.SceneObject.SetActive(true);
        return toggle;
    }

    private static ButtonBase BuildButton(Transform parent, string label, string sprite, Vector2 position)
    {
        var img = UIFactory.CreateImage(label, parent, IconAtlas.Get(sprite), new Vector2(330, 140), null, position);
        var text = UIFactory.CreateText("Label", img.Transform, label, 52, Color.White, Vector2.Zero, null, TextAnchor.MiddleCenter, bold: true);
        ((RectTransform)text.Transform).Stretch(10, 14, 10, 6);
        // The label covers most of the image, so it gives up pointer hits to the image that
        // carries the button.
        text.RaycastTarget = false;
        return img.SceneObject.AddComponent<ButtonBase>();
    }
}
