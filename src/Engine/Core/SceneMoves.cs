namespace Engine;

/// <summary>Moving objects between loaded scenes.</summary>
public static class SceneMoves
{
    /// <summary>
    /// Makes the object a root of <paramref name="scene"/> (detaching it from its parent, keeping its world pose),
    /// so that it lives and dies with that scene.
    /// </summary>
    public static void MoveToScene(this SceneObject obj, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (obj.IsDestroyed) return;
        if (obj.Transform.Parent != null) obj.Transform.SetParent(null, true);
        if (!ReferenceEquals(obj.Scene, scene)) scene.AddRoot(obj);
    }
}
