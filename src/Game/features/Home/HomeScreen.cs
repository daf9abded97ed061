using Engine;

namespace Halvern.Core.Home;

public enum HomeSide { Left, Right }

/// <summary>
/// Where features place their pieces on the home screen without editing its layout. From the feature's own file:
/// <code>
/// [ModuleInitializer]
/// internal static void PlaceOnHome()
/// {
///     // a side button (HomeFeatureButton.Build gives the look): built into an empty 190x190 slot of the left or
///     // right column, lower orders nearer the top
///     HomeScreen.AddButton("piggy_bank", HomeSide.Left, 30, slot => ButtonOpenPiggyBank.Build(slot).SceneObject);
///     // a popup or overlay: built into the home canvas when the scene is built
///     HomeScreen.AddPart("piggy_bank", 30, ui => PopupPiggyBankManager.Build(ui));
/// }
/// </code>
/// Registering a name again replaces the entry.
/// </summary>
public static class HomeScreen
{
    public const string SceneName = "Home";
    /// <summary>Side slot size at the 1080x1920 reference.</summary>
    public const float SlotSize = 190f;

    public sealed record ButtonEntry(string Name, HomeSide Side, int Order, Func<Transform, SceneObject?> Build);
    public sealed record PartEntry(string Name, int Order, Action<Transform> Build);

    private static readonly List<ButtonEntry> buttons = new();
    private static readonly List<PartEntry> parts = new();
    private static readonly object gate = new();

    public static void AddButton(string name, HomeSide side, int order, Func<Transform, SceneObject?> build)
    {
        lock (gate)
        {
            buttons.RemoveAll(b => b.Name == name);
            buttons.Add(new ButtonEntry(name, side, order, build));
        }
    }

    public static void AddPart(string name, int order, Action<Transform> build)
    {
        lock (gate)
        {
            parts.RemoveAll(p => p.Name == name);
            parts.Add(new PartEntry(name, order, build));
        }
    }

    public static void Remove(string name)
    {
        lock (gate)
        {
            buttons.RemoveAll(b => b.Name == name);
            parts.RemoveAll(p => p.Name == name);
        }
    }

    public static IReadOnlyList<ButtonEntry> Buttons(HomeSide side)
    {
        lock (gate) return buttons.Where(b => b.Side == side).OrderBy(b => b.Order).ThenBy(b => b.Name, StringComparer.Ordinal).ToArray();
    }

    public static IReadOnlyList<PartEntry> Parts
    {
        get { lock (gate) return parts.OrderBy(p => p.Order).ThenBy(p => p.Name, StringComparer.Ordinal).ToArray(); }
    }

    /// <summary>The scene a start of the game opens: home once the player has played before, else straight to play.</summary>
    public static string FirstScene(string playScene) =>
        Quandrel.CampaignDI.LevelSelected > 1 || Quandrel.TutorialDI.IsTutorialLevel1Completed ? SceneName : playScene;
}
