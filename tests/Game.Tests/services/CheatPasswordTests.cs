/*
 * Tests how CheatPassword reads its setting file and decides whether a password matches. Each case
 * writes a cheat.json into a temporary folder, points Resources.Root there and collects the errors
 * logged while Matches runs. Bad settings must be refused with one error that gives the reason;
 * good ones must unlock with the exact password and log nothing. Resources.Root and the password
 * override are static, so both are put back afterwards.
 */
using System.Security.Cryptography;
using System.Text;
using CheatSystem;
using Engine;

namespace Game.Tests.Services;

public class CheatPasswordTests : IDisposable
{
    private const string Salt = "0a8c122ae547f85743855af14f1980a0";
    /// <summary>
    /// Derived with the same salt, 20000 iterations and 32 bytes that Setting("20000") describes,
    /// so "open sesame" matches that setting. Change one of these values and the matching test
    /// fails.
    /// </summary>
    private static readonly string Hash = Convert.ToHexString(
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes("open sesame"), Convert.FromHexString(Salt), 20000, HashAlgorithmName.SHA256, 32));

    /// <summary>
    /// The iterations are passed as raw JSON text, so a row can give a fraction, a quoted string or
    /// a number too big for an int. Without a hash the matching one is filled in.
    /// </summary>
    private static string Setting(string iterations, string salt = Salt, string? hash = null) =>
        $$"""{ "salt": "{{salt}}", "iterations": {{iterations}}, "hash": "{{hash ?? Hash}}" }""";

    /// <summary>
    /// Each row holds a label, the file's text and the start of the expected reason. 4294967297 is
    /// 2^32 + 1 and would turn into 1 if cut to 32 bits; 5 &lt;&lt; 20 gives the 5242880 characters
    /// named in the message.
    /// </summary>
    public static TheoryData<string, string, string> HostileSettings => new()
    {
        { "iterations past 32 bits", Setting("4294967297"), "iterations must be a whole number from 10000 to 1000000, not 4294967297" },
        { "fifty million iterations", Setting("50000000"), "iterations must be a whole number from 10000 to 1000000" },
        { "one iteration", Setting("1"), "iterations must be a whole number from 10000 to 1000000, not 1" },
        { "negative iterations", Setting("-100000"), "iterations must be a whole number from 10000 to 1000000" },
        { "fractional iterations", Setting("20000.5"), "iterations must be a whole number" },
        { "iterations as text", Setting("\"20000\""), "iterations must be a whole number" },
        { "a 5 MB hash", Setting("20000", hash: new string('a', 5 << 20)), "hash must be 32 bytes as hexadecimal text, not 5242880 characters" },
        { "a short hash", Setting("20000", hash: "abcd"), "hash must be 32 bytes" },
        { "a hash that is no hexadecimal", Setting("20000", hash: new string('z', 64)), "hash is not hexadecimal text" },
        { "a 5 MB salt", Setting("20000", salt: new string('0', 5 << 20)), "salt must be 8 to 64 bytes" },
        { "no salt", Setting("20000", salt: ""), "salt must be 8 to 64 bytes" },
        { "not JSON", "{ \"salt\": ", "it is not valid JSON" },
        { "missing", "", "it is missing" },
    };

    [Theory]
    [MemberData(nameof(HostileSettings))]
    public void AHostileSettingIsRefusedWithItsReasonAndTheMenuStaysLocked(string why, string text, string reason)
    {
        using var expectedErrors = LogExpect.Errors("Settings/cheat.json is refused (");
        // Tries the password that Hash was made from, so where only the iterations are bad it is
        // the refusal, and not a wrong password, that keeps the menu locked.
        var errors = WithSetting(text, () => Assert.False(CheatPassword.Matches("open sesame"), why));
        // Exactly one error, so a refused setting isn't reported once per check.
        var error = Assert.Single(errors);
        Assert.Contains("Settings/cheat.json is refused (" + reason, error);
        Assert.EndsWith("the debug menu stays locked.", error);
    }

    [Fact]
    public void ASettingWithinTheBoundsUnlocksWithItsPasswordOnly()
    {
        var errors = WithSetting(Setting("20000"), () =>
        {
            Assert.True(CheatPassword.Matches("open sesame"));
            Assert.False(CheatPassword.Matches("Open sesame"));
        });
        Assert.Empty(errors);
        // the shipped setting is within the bounds too
        var shipped = File.ReadAllText(Path.Combine(Resources.Root, "Settings", "cheat.json"));
        // The password is not expected to match here; what counts is the empty error list, which
        // shows the file was accepted. Its text is read before WithSetting moves the root.
        Assert.Empty(WithSetting(shipped, () => Assert.False(CheatPassword.Matches("open sesame"))));
    }

    /// <summary>Runs the checks against a setting file of the test's own; the errors logged meanwhile.</summary>
    private static List<string> WithSetting(string text, Action check)
    {
        var dir = Directory.CreateTempSubdirectory("cheat-");
        // Kept so that the finally block can restore it even when a check throws.
        var before = Resources.Root;
        var errors = new List<string>();
        void OnLog(LogEntry e) { if (e.Level is LogLevel.Error) errors.Add(e.Message); }
        EngineLog.MessageLogged += OnLog;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "Settings"));
            // Empty text writes no file at all, which is how the "missing" row gets its case.
            if (text.Length > 0) File.WriteAllText(Path.Combine(dir.FullName, "Settings", "cheat.json"), text);
            Resources.Root = dir.FullName;
            // Must come after the root is changed: with the override gone, the check uses the file
            // in the new folder.
            CheatPassword.Override(null);
            check();
        }
        finally
        {
            EngineLog.MessageLogged -= OnLog;
            Resources.Root = before;
            dir.Delete(true);
        }
        return errors;
    }

    public void Dispose() => CheatPassword.Override(null);
}
