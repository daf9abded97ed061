/*
 * Exercises the static SaveGame facade: id checking, login and logout, the default and shared
 * databases, saving, and cached platform values. The facade keeps its databases in static state,
 * so the fixture resets it before and after each test and installs a factory that puts recording
 * storages on one in-memory store. Databases opened through the facade add their storage to
 * fx.Services in order of creation, while fx.Open goes around both. A value set before a logout
 * can reach the next database object only through that shared store.
 */
using Engine;
using Velmo.SaveGameSystem;

namespace Game.Tests.Savegame;

public sealed class SaveGameTests : IDisposable
{
    private readonly SaveFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// A null expectation means the id is refused; an accepted id comes back in lower case.
    /// </summary>
    [Theory]
    [InlineData("0", "0")]
    [InlineData("shared", "shared")]
    [InlineData("ABC", "abc")]
    [InlineData("user_01-x", "user_01-x")]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData("..", null)]
    [InlineData("../0", null)]
    [InlineData("a/b", null)]
    [InlineData("a\\b", null)]
    [InlineData("a b", null)]
    [InlineData("a.b", null)]
    [InlineData("ñ", null)]
    public void IdsAreLowerCasedAndOnlySafeFolderNamesAreAccepted(string? id, string? expected)
    {
        Assert.Equal(expected, SaveGame.NormalizeDatabaseId(id));
        // These two checks fix the length limit on both sides: 64 characters pass, 65 do not.
        Assert.Equal(new string('a', 64), SaveGame.NormalizeDatabaseId(new string('A', 64)));
        Assert.Null(SaveGame.NormalizeDatabaseId(new string('a', 65)));
    }

    /// <summary>
    /// Compares the check with a regular expression as reference, mainly around line ends and the
    /// characters next to the allowed ranges.
    /// </summary>
    [Theory]
    [InlineData("abc\\n")]
    [InlineData("abc\\n\\n")]
    [InlineData("\\nabc")]
    [InlineData("abc\\r\\n")]
    [InlineData("\\n")]
    [InlineData("a-_9z")]
    [InlineData("\\u212A")]
    [InlineData("\\u0130")]
    [InlineData("a\\u0000")]
    [InlineData("{")]
    [InlineData("`")]
    [InlineData("/")]
    [InlineData(":")]
    public void IdsAreCheckedAsTheFolderNamePatternChecksThem(string escaped)
    {
        // The rows hold escaped text, so "abc\\n" becomes abc followed by a real line feed here.
        string id = System.Text.RegularExpressions.Regex.Unescape(escaped);
        // The prefixes bring a one-character id to exactly 64 characters and to one above the
        // limit.
        foreach (var text in new[] { id, new string('a', 63) + id, new string('a', 64) + id })
        {
            var lower = text.ToLowerInvariant();
            // In .NET, $ also matches before one final line feed, so "abc" with one line feed
            // matches and with two does not. The check must agree with this, and the accepted id
            // is returned with its line feed.
            bool pattern = System.Text.RegularExpressions.Regex.IsMatch(lower, "^[a-z0-9_-]{1,64}$", System.Text.RegularExpressions.RegexOptions.CultureInvariant);
            Assert.Equal(pattern ? lower : null, SaveGame.NormalizeDatabaseId(text));
        }
    }

    [Theory]
    [InlineData("../evil")]
    [InlineData("")]
    [InlineData("x/y")]
    public void LoginAndOpenRefuseBadIdsWithAnErrorAndNoDatabase(string id)
    {
        using var expectedErrors = LogExpect.Errors("Invalid database id:", "Invalid database id: ../evil", "Invalid database id: x/y");
        Assert.Null(SaveGame.Login(id));
        Assert.Null(SaveGame.OpenDatabase(id));
        // One error for each of the two calls; neither throws.
        Assert.Equal(2, fx.Messages(LogLevel.Error).Count(m => m.StartsWith("Invalid database id: ")));
        // The id is checked before the factory is asked for a storage, so none was created.
        Assert.Empty(fx.Services);
    }

    [Fact]
    public void LoginNormalisesAndEveryRegistryCallFindsItUnderAnyCase()
    {
        var db = SaveGame.Login("ABC")!;
        Assert.Equal("abc", db.DatabaseId);
        Assert.Contains("<color=green>Login thành công: abc</color>", fx.Messages(LogLevel.Info));
        Assert.True(SaveGame.IsLoggedIn("ABC"));
        Assert.True(SaveGame.IsLoggedIn("abc"));
        Assert.Same(db, SaveGame.GetDatabaseLoggedIn("Abc"));

        // Any letter case works here as well, because the id is normalised before the lookup.
        SaveGame.SetDefaultDatabase("ABC");
        Assert.Same(db, SaveGame.Default);

        SaveGame.Logout("ABC");
        Assert.True(db.IsDatabaseClosed);
        Assert.False(SaveGame.IsLoggedIn("abc"));
        Assert.Contains("<color=green>Logout thành công: abc</color>", fx.Messages(LogLevel.Info));
        Assert.NotSame(db, SaveGame.Default); // the default was cleared with the logout
    }

    [Fact]
    public void SecondLoginReturnsTheSameDatabaseAndSaysSo()
    {
        var a = SaveGame.Login("p1");
        // Drops the message of the first login, so the list below holds only what the second one
        // logs.
        fx.ClearLogs();
        Assert.Same(a, SaveGame.Login("P1"));
        Assert.Equal(new[] { "<color=green>Đã login trước đó rồi</color>" }, fx.Messages(LogLevel.Info));
        Assert.Single(fx.Services);
    }

    [Fact]
    public void DefaultLogsInOnceAndLogoutGivesAFreshObjectWithTheStoredState()
    {
        // The first access to Default logs in to database "0"; later accesses return the same
        // object without logging.
        var first = SaveGame.Default;
        Assert.Equal("0", first.DatabaseId);
        Assert.Equal(new[] { "<color=green>Login thành công: 0</color>" }, fx.Messages(LogLevel.Info));
        fx.ClearLogs();
        Assert.Same(first, SaveGame.Default);
        Assert.Empty(fx.Messages(LogLevel.Info));

        first["campaign"]["levelSelected"].SetInt(5);
        // Nothing is saved explicitly before this, so the value must be in the store by the time
        // Logout returns.
        SaveGame.Logout();
        Assert.True(fx.Services[0].Closed);

        var second = SaveGame.Default;
        Assert.NotSame(first, second);
        Assert.Equal(5, second["campaign"]["levelSelected"].GetInt(1));
        // The stored id is used again: campaign keeps 101, and the sequence stays there instead of
        // moving on.
        Assert.Equal(101, second["campaign"].NodeId);
        Assert.Equal(101, second.NodeIdSeq);
    }

    [Fact]
    public void LogoutOfAnUnknownIdAndDefaultOfAnUnknownIdOnlyLog()
    {
        using var expectedErrors = LogExpect.Errors("Chưa login database với id này nên không thể set làm default: nobody");
        // Sets a default first, so the last check can show that the failed call left it in place.
        var d = SaveGame.Default;
        SaveGame.Logout("nobody");
        SaveGame.SetDefaultDatabase("nobody");
        Assert.Contains("Database chưa login nên không cần logout: nobody", fx.Messages(LogLevel.Info));
        Assert.Contains("Chưa login database với id này nên không thể set làm default: nobody", fx.Messages(LogLevel.Error));
        Assert.Same(d, SaveGame.Default);
    }

    /// <summary>
    /// Login() makes its database the default; Login with an id only registers it, and
    /// SetDefaultDatabase is needed to switch.
    /// </summary>
    [Fact]
    public void LoginOnlyChangesTheDefaultThroughTheParameterlessForm()
    {
        var d = SaveGame.Login();
        var other = SaveGame.Login("other");
        Assert.Same(d, SaveGame.Default);
        SaveGame.SetDefaultDatabase("other");
        Assert.Same(other, SaveGame.Default);
    }

    [Fact]
    public void AClosedRegisteredDatabaseIsReplacedOnLogin()
    {
        var d = SaveGame.Login();
        // Closes the database without Logout, so login meets a registered database that is already
        // closed and must open a new one.
        d.CloseDatabase();
        var again = SaveGame.Login("0");
        Assert.NotSame(d, again);
        Assert.False(again!.IsDatabaseClosed);
        // Step 2.1 cleared the closed default; only the parameterless login sets it again.
        Assert.NotSame(d, SaveGame.Default);
    }

    [Fact]
    public void OneFolderNeverGetsTwoOpenDatabases()
    {
        // Opening Shared does not count as a login, yet a later Login must return this very object
        // and not open the folder again.
        var shared = SaveGame.Shared;
        Assert.Same(shared, SaveGame.Shared);
        Assert.False(SaveGame.IsLoggedIn("shared"));

        Assert.Same(shared, SaveGame.Login("SHARED"));
        Assert.Same(shared, SaveGame.OpenDatabase("shared"));

        var a = SaveGame.OpenDatabase("a")!;
        Assert.Same(a, SaveGame.OpenDatabase("A"));
        Assert.Same(a, SaveGame.Login("a"));
        // Two storages, for shared and a, although several calls above asked for each id.
        Assert.Equal(2, fx.Services.Count);

        // An open database is reused only until it is closed; then the same id gets a new object.
        a.CloseDatabase();
        Assert.NotSame(a, SaveGame.OpenDatabase("a"));

        SaveGame.Logout("shared");
        var reopened = SaveGame.Shared;
        Assert.NotSame(shared, reopened);
        Assert.False(reopened.IsDatabaseClosed);
    }

    [Fact]
    public void FreshDatabaseStartsWithTheDefaultSequencesAndMarksNothing()
    {
        var db = SaveGame.Default;
        Assert.True(db.IsInitialized);
        Assert.Equal(100, db.NodeIdSeq);
        Assert.Equal(-1, db.ChildKeySeq);
        Assert.Equal(0, db.ChildCount);
        Assert.False(db.HasChangesNeedWriteToStorage());
        // Opening an empty folder must not mark anything, or each start would cause a save.
        Assert.Empty(fx.Services[0].Marks);

        // x becomes an object node and draws the first id after 100.
        db["x"]["y"].SetInt(1);
        Assert.Equal(101, db.NodeIdSeq);
        Assert.True(db.HasChangesNeedWriteToStorage());
        db.SaveAllChangesImmediately();
        Assert.False(db.HasChangesNeedWriteToStorage());
        Assert.False(db.IsStorageServiceHasRunningProcess());
    }

    [Fact]
    public void SavingAClosedDatabaseLogsAndWritesNothing()
    {
        using var expectedErrors = LogExpect.Errors("Cannot save because database closed");
        var (db, storage) = fx.Open();
        db.CloseDatabase();
        // A second close must be accepted without an exception.
        db.CloseDatabase();
        // Counted after closing, so a save made by the close itself does not disturb the
        // comparison.
        int saves = storage.Saves;
        db["late"].SetInt(1);
        db.SaveAllChangesImmediately();
        Assert.Equal(saves, storage.Saves);
        Assert.Contains("Cannot save because database closed", fx.Messages(LogLevel.Error));
        // No root record exists for the id, so neither the closes nor the late change wrote one.
        Assert.Null(fx.Store.GetFolder("t").Root);
    }

    [Fact]
    public void StorageFailureWhileOpeningPropagatesAndRegistersNothing()
    {
        // Replaces the fixture's factory for this test; the fixture's Dispose clears it again.
        StorageServiceProvider.Factory = () => new ThrowingOpen();
        Assert.Throws<IOException>(() => SaveGame.Login("x"));
        // The exception reaches the caller, and the id must not stay registered with a database
        // that never opened.
        Assert.False(SaveGame.IsLoggedIn("x"));
    }

    /// <summary>
    /// Fails at the opening step, after the storage object itself was created normally.
    /// </summary>
    private sealed class ThrowingOpen : StorageService_Memory
    {
        public ThrowingOpen() : base(new MemoryStorage()) { }
        public override void OpenService(Database database) => throw new IOException("disk gone");
    }

    [Fact]
    public void CachedPlatformValuesComeFromTheEngine()
    {
        // A unique folder for each run, so parallel or repeated runs do not meet.
        var dir = Path.Combine(Path.GetTempPath(), "sg-" + Guid.NewGuid().ToString("N"));
        Application.SetPersistentDataPath(dir);
        try
        {
            Assert.Equal(Application.PersistentDataPath, SaveGame.persistentDataPath);
            Assert.Equal(Application.DeviceId, SaveGame.deviceUniqueIdentifier);
            var moved = dir + "-moved";
            // The value was cached by the read above, so the new path shows only after
            // InitializeOnLoad has run.
            Application.SetPersistentDataPath(moved);
            Assert.Equal(dir, Path.GetFullPath(SaveGame.persistentDataPath)); // cached
            SaveGame.InitializeOnLoad();
            Assert.Equal(Path.GetFullPath(moved), SaveGame.persistentDataPath);
            Assert.Equal(Application.DeviceId, SaveGame.deviceUniqueIdentifier);
            // Directory.Delete throws if the folder is missing, so the moved path must exist on
            // disk by now.
            Directory.Delete(moved, true);
        }
        finally
        {
            // The path is static engine state that outlives the test, so it is reset even when a
            // check fails.
            Application.SetPersistentDataPath(null);
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
