/*
 * Guards the border around the scene-building code from two sides. Reflection over the game
 * assembly finds the marked builder methods and checks their namespace, then a text scan of the
 * source tree looks for that namespace's name outside its own folder. The scan reads sources from
 * disk, so the test has to run from somewhere below the repository root.
 */
using System.Reflection;
using Engine;
using Game.Scenes;

namespace Game.Tests.Scenes;

public class SceneWiringTests
{
    [Fact]
    public void ScenesAreWiredOnlyInTheScenesFolderAndNoSubsystemReachesUpToIt()
    {
        var builders = typeof(GameScene).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(m => m.IsDefined(typeof(SceneBuilderAttribute)))
            .ToArray();
        // Assert.All passes on an empty array, so this first proves that the query finds builders.
        Assert.Contains(builders, m => m.DeclaringType == typeof(GameScene));
        Assert.All(builders, m => Assert.Equal("Game.Scenes", m.DeclaringType!.Namespace));

        var src = Path.Combine(RepoRoot(), "src", "Game");
        var scenes = Path.Combine(src, "Scenes") + Path.DirectorySeparatorChar;
        // A plain text match: a mention in a comment or string counts too.
        var upward = Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(scenes, StringComparison.Ordinal) && !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Where(f => File.ReadAllText(f).Contains("Game.Scenes", StringComparison.Ordinal))
            .Select(f => Path.GetRelativePath(src, f));
        Assert.Empty(upward);
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Game.slnx not found above " + AppContext.BaseDirectory);
    }
}
