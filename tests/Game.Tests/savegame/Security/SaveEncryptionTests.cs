/*
 * Checks the AES helpers and the password manager by calling their static methods directly, with
 * no database around them. The cipher tests pin how keys are fitted or refused, what empty and
 * null input gives, and that the output equals the platform's own AES-CBC. The password tests
 * cover the random character set, the phrase built from an id, and the file that keeps an
 * encrypted password. That last one works in a temp folder with a unique name and removes it at
 * the end.
 */
using System.Security.Cryptography;
using System.Text;
using Velmo.SaveGameSystem.Security;

namespace Game.Tests.Savegame.Security;

public class SaveEncryptionTests
{
    /// <summary>
    /// ASCII gives one byte per character, so these 32 characters make exactly the 32 bytes that
    /// ValidateKeyBytes demands.
    /// </summary>
    private static readonly byte[] Key = Encoding.ASCII.GetBytes("0123456789abcdef0123456789ABCDEF");

    /// <summary>
    /// Short text keys are padded on the right with spaces and long ones are cut: "abcde" gains 27
    /// spaces, and the 40 digits lose their last 8. A key of exactly 32 characters passes through
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("abcde", "abcde                           ")]
    [InlineData("0123456789012345678901234567890123456789", "01234567890123456789012345678901")]
    [InlineData("01234567890123456789012345678901", "01234567890123456789012345678901")]
    public void TextKeysAreFittedTo32Characters(string key, string expected) =>
        Assert.Equal(expected, SGAesEncrypt.ValidateAndFixKeyString(key));

    /// <summary>
    /// Length 0 has its own message, so the check for empty must come before the check for length.
    /// The case of 33 shows that a byte key is refused where a text key of that length would be
    /// cut.
    /// </summary>
    [Theory]
    [InlineData(0, "Key cannot null or empty")]
    [InlineData(16, "Key must have a length of 32")]
    [InlineData(33, "Key must have a length of 32")]
    public void KeyBytesMustHold32Bytes(int length, string message) =>
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => SGAesEncrypt.ValidateKeyBytes(new byte[length])).Message);

    [Fact]
    public void EmptyAndNullInputsFollowTheirForms()
    {
        Assert.Equal("Key cannot null or empty", Assert.Throws<ArgumentException>(() => SGAesEncrypt.ValidateAndFixKeyString("")).Message);
        Assert.Equal("", SGAesEncrypt.EncryptString("", "any"));
        Assert.Equal("", SGAesEncrypt.DecryptString("", "any"));
        Assert.Empty(SGAesEncrypt.EncryptStringToBytes("", Key)!);
        Assert.Null(SGAesEncrypt.EncryptStringToBytes(null, Key));
        // PKCS7 adds padding even to nothing, so zero plain bytes become one full block of 16. The
        // string form above gives an empty array instead.
        Assert.Equal(16, SGAesEncrypt.EncryptBytes(Array.Empty<byte>(), Key).Length);
        // Empty cipher bytes are an empty text to the string form but an error to the byte form,
        // so one call can't simply replace the other.
        Assert.Equal("", SGAesEncrypt.DecryptBytesToString(Array.Empty<byte>(), Key));
        Assert.Equal("CipherBytes null!", Assert.Throws<ArgumentException>(() => SGAesEncrypt.DecryptBytes(Array.Empty<byte>(), Key)).Message);
        // The exact text, with no parameter name appended, in every key form.
        Assert.Equal("PlainBytes null!", Assert.Throws<ArgumentNullException>(() => SGAesEncrypt.EncryptBytes(null, Key)).Message);
        Assert.Equal("PlainBytes null!", Assert.Throws<ArgumentNullException>(() => SGAesEncrypt.EncryptBytes(null, "text key")).Message);
    }

    [Fact]
    public void RoundTripsAreStableAndMatchPlainAesCbc()
    {
        // Holds characters of two and three UTF-8 bytes, so its byte count differs from its
        // character count and a change of text encoding would show.
        const string text = "Xin chào {\"a\":1} / ✓";
        var a = SGAesEncrypt.EncryptStringToBytes(text, Key)!;
        var b = SGAesEncrypt.EncryptStringToBytes(text, Key)!;
        Assert.Equal(a, b); // fixed key and vector: equal texts give equal ciphertexts
        Assert.Equal(0, a.Length % 16);
        Assert.Equal(text, Encoding.UTF8.GetString(SGAesEncrypt.DecryptBytes(a, Key)));

        // If the helper's mode, padding or vector changed, its own round trip could still pass
        // while existing saves became unreadable. Comparing with an independent AES call catches
        // that.
        using var aes = Aes.Create();
        aes.Key = Key;
        var reference = aes.EncryptCbc(Encoding.UTF8.GetBytes(text), SGAesEncrypt.GetIV(), PaddingMode.PKCS7);
        Assert.Equal(reference, a);

        var b64 = SGAesEncrypt.EncryptString(text, "text key")!;
        // Cuts the Base64 into lines of 10 characters. Adding 9 before the division rounds up, so
        // 64 characters would give 7 lines, the last with 4. DecryptString has to read past the
        // line breaks.
        var wrapped = string.Join("\n", Enumerable.Range(0, (b64.Length + 9) / 10).Select(i => b64.Substring(i * 10, Math.Min(10, b64.Length - i * 10))));
        Assert.Equal(text, SGAesEncrypt.DecryptString(wrapped, "text key"));
        Assert.Equal(-123456789, SGAesEncrypt.DecryptInt(SGAesEncrypt.EncryptInt(-123456789, Key), Key));
    }

    [Fact]
    public void WrongKeyOrDamagedCipherThrows()
    {
        var c = SGAesEncrypt.EncryptStringToBytes("hello world", Key)!;
        var other = Encoding.ASCII.GetBytes("ffffffffffffffffffffffffffffffff");
        // Under another key the last block decrypts to bytes that are not valid padding, which is
        // what throws. Key, vector and text are fixed, so the outcome is the same on each run.
        Assert.ThrowsAny<CryptographicException>(() => SGAesEncrypt.DecryptBytes(c, other));
        // The 11 bytes of the text pad to one block of 16, so 15 bytes are not a whole block.
        Assert.ThrowsAny<CryptographicException>(() => SGAesEncrypt.DecryptBytes(c[..15], Key));
    }

    [Fact]
    public void RandomPasswordsUseTheWholeSetUniformly()
    {
        Assert.Equal(72, SgPassManager.characters.Length);
        // A repeated character would be drawn more often than the others, so the set must have no
        // duplicates.
        Assert.Equal(72, SgPassManager.characters.Distinct().Count());
        var seen = new HashSet<char>();
        for (int i = 0; i < 400; i++)
        {
            var p = SgPassManager.RandomDbPass();
            Assert.Equal(32, p.Length);
            foreach (var ch in p) { Assert.Contains(ch, SgPassManager.characters); seen.Add(ch); }
        }
        // The loop draws 400 * 32 = 12,800 characters, about 178 for each of the 72, so one that
        // is still missing here can't be put down to chance.
        Assert.Equal(72, seen.Count);
    }

    [Fact]
    public void PassPhraseTemplateGivesA32CharacterKeyForIdZero()
    {
        var template = SaveCryptoSettings.PassPhraseTemplate;
        Assert.Equal(38, template.Length);
        // Three marks of 3 characters take up 9 of the 38, so a one-character id gives 38 - 9 + 3
        // = 32, the key length. A two-character id would give 35.
        Assert.Equal(3, template.Split("{0}").Length - 1);
        var p = SgPassManager.GetP("0");
        Assert.Equal(32, p.Length);
        Assert.Equal(template.Replace("{0}", "0"), p);
        Assert.Equal(16, SaveCryptoSettings.InitialisationVector.Length);
    }

    [Fact]
    public void PasswordFileIsMadeOnceAndReadBack()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sgpass-" + Guid.NewGuid().ToString("N"));
        try
        {
            var file = Path.Combine(dir, "db.0", "dbp.dat");
            // Neither the temp folder nor db.0 exists yet, so the call has to create the folders
            // as well as the file.
            var first = SgPassManager.GetOrCreateDbPassInFile(file, "0");
            var bytes = File.ReadAllBytes(file);
            // A password of 32 characters fills two blocks and the padding adds a third, hence 48
            // bytes, and Base64 turns each 3 bytes into 4 characters.
            Assert.Equal(64, bytes.Length); // 48 cipher bytes as Base64, no line end, no byte-order mark
            Assert.DoesNotContain((byte)'\n', bytes);
            Assert.Equal(first, SgPassManager.GetOrCreateDbPassInFile(file, "0"));

            // A file with nothing but white space counts as having no password: a new one is made
            // and written over it.
            File.WriteAllText(file, "  \r\n ");
            var fresh = SgPassManager.GetOrCreateDbPassInFile(file, "0");
            Assert.NotEqual(first, fresh);
            Assert.Equal(64, File.ReadAllText(file).Length);

            Assert.Equal("File path cannot empty!", Assert.Throws<ArgumentException>(() => SgPassManager.GetOrCreateDbPassInFile("", "0")).Message);
            // A bare file name has no directory part, so it passes the check for an empty path and
            // fails the next one.
            Assert.Equal("Directory path cannot empty!", Assert.Throws<ArgumentException>(() => SgPassManager.GetOrCreateDbPassInFile("dbp.dat", "0")).Message);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
