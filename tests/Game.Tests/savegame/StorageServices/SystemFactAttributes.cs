namespace Game.Tests.Savegame.StorageServices;

/// <summary>What the machine allows for the disk tests: mounting a small tmpfs, running a child as another user.</summary>
internal static class SystemAbilities
{
    public static bool IsRoot => OperatingSystem.IsLinux() && Environment.UserName == "root";

    /// <summary>Whether another user can reach files under the folder: every folder on its path lets others in.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public static bool OthersCanEnter(string folder)
    {
        for (var d = new DirectoryInfo(folder); d != null; d = d.Parent)
            if ((d.UnixFileMode & UnixFileMode.OtherExecute) == 0) return false;
        return true;
    }

    public static string? Find(string tool) =>
        new[] { "/usr/bin/", "/bin/", "/usr/sbin/", "/sbin/" }.Select(d => d + tool).FirstOrDefault(File.Exists);
}

/// <summary>A test that mounts a small tmpfs; skipped, with the reason, where it cannot (not root, no mount tool).</summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    public TmpfsFactAttribute()
    {
        if (!SystemAbilities.IsRoot) Skip = "mounting a tmpfs needs root on Linux";
        else if (SystemAbilities.Find("mount") == null) Skip = "no mount tool";
    }
}

/// <summary>A test that runs the game as the user nobody (files another user owns); skipped, with the reason, where it cannot.</summary>
public sealed class OtherUserFactAttribute : FactAttribute
{
    public OtherUserFactAttribute()
    {
        if (!SystemAbilities.IsRoot) Skip = "running a child as another user needs root on Linux (as non-root, the permission cases are the plain ones)";
        else if (SystemAbilities.Find("setpriv") == null) Skip = "no setpriv to run a child as nobody";
        else if (!OperatingSystem.IsWindows() && !SystemAbilities.OthersCanEnter(Path.GetTempPath()))
            Skip = $"the temporary folder {Path.GetTempPath()} is closed to other users, so nobody could reach the game's copy and data there";
    }
}
