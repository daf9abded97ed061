using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Velmo.SaveGameSystem;

namespace Game.Tests.UI;

/// <summary>
/// A save folder of its own with the real encrypted file storage; <see cref="Restart"/> logs the default database
/// out (writing it) so the next use reads it back from the files.
/// </summary>
public sealed class SaveScope : IDisposable
{
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "ui-save-" + Guid.NewGuid().ToString("N"));

    public SaveScope()
    {
        Directory.CreateDirectory(DataDir);
        SaveGame.ResetState();
        Application.SetPersistentDataPath(DataDir);
    }

    public void Restart() => SaveGame.Logout();

    public void Dispose()
    {
        SaveGame.Logout();
        SaveGame.ResetState();
        Application.SetPersistentDataPath(null);
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

/// <summary>Builders for interface objects in tests: a canvas with an event system and rect-transform children.</summary>
internal static class Ui
{
    /// <summary>A screen canvas without scaling, so canvas units are screen pixels, and the scene's event system.</summary>
    public static Canvas Canvas(bool withEventSystem = true)
    {
        if (withEventSystem) new SceneObject("EventSystem").AddComponent<EventSystem>();
        var so = new SceneObject("Canvas", new RectTransform());
        var canvas = so.AddComponent<Canvas>();
        return canvas;
    }

    public static SceneObject Rect(string name, Transform? parent, Vector2 size, Vector2 position = default, bool active = true)
    {
        var rt = UIFactory.CreateRect(name, parent, size, position);
        rt.SceneObject.SetActive(active);
        return rt.SceneObject;
    }

    /// <summary>An image that takes pointer hits.</summary>
    public static Image Image(string name, Transform parent, Vector2 size, Vector2 position = default) =>
        UIFactory.CreateImage(name, parent, null, size, Color.White, position);

    /// <summary>Screen pixel of a canvas point of an unscaled canvas (origin at the screen's centre, y up).</summary>
    public static Vector2 ScreenPoint(Vector2 canvasPoint) =>
        new(Screen.Width / 2f + canvasPoint.X, Screen.Height / 2f - canvasPoint.Y);

    /// <summary>Presses on one frame and releases on the next, as a tap.</summary>
    public static void Tap(HeadlessHost host, Vector2 screenPoint)
    {
        host.Input.MovePointer(screenPoint);
        host.Input.PressPointer();
        host.RunFrames(1);
        host.Input.ReleasePointer();
        host.RunFrames(1);
    }
}
