using Engine;

namespace Velmo.WindowSystem;

/// <summary>
/// Window templates are code-built object trees registered with the resources under "Window/&lt;lower-cased name&gt;".
/// A builder returns its root inactive, fully wired; <see cref="Spawn"/> places the copy and then activates it, so
/// the window's creation and enable hooks (and its first action) run with everything set.
/// </summary>
public static class WindowTemplates
{
    public const string Folder = "Window";

    public static string PathOf(string windowName) => Folder + "/" + windowName.ToLowerInvariant();

    public static void Register(string windowName, Func<SceneObject> build) => Resources.RegisterTemplate(PathOf(windowName), build);

    /// <summary>A new copy of a template under a parent (or at the top of the scene), active.</summary>
    public static SceneObject Spawn(Template template, Transform? parent)
    {
        var obj = template.Instantiate(parent);
        obj.SetActive(true);
        return obj;
    }
}
