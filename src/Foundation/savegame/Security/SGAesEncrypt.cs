/*
 * Encrypts byte arrays, text and 32-bit integers with AES and turns them back. The text and
 * integer methods convert to bytes and hand over to EncryptBytes and DecryptBytes, which either
 * use the calling thread's kept cipher for a key or push the data through a transform the caller
 * made. Text keys are first fitted to 32 bytes by GetKeyBytes. The vector is shared by all
 * threads: it is read from SaveCryptoSettings at first use and kept until Override or Reload there
 * clears it.
 */
using System.Security.Cryptography;
using System.Text;

namespace Velmo.SaveGameSystem.Security;

/// <summary>
/// AES-256 in CBC mode with PKCS #7 padding under the library's fixed vector. Keys come as 32 bytes, as a text fitted
/// to 32 characters, or as a prepared transform. Every call that is given a key builds its own cipher, so calls may run
/// on any thread at once.
/// </summary>
public class SGAesEncrypt
{
    private static readonly object ivGate = new();
    private static string? m_defaultIV;
    private static byte[]? m_defaultIVBytes;
    /// <summary>
    /// Writes no byte order mark and does not throw on malformed input: invalid bytes or lone
    /// surrogates become the replacement character.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(false, false);

    /// <summary>
    /// Both fields must go: GetIV fills the text with ??=, so text left behind would bring the old
    /// vector back. The per-thread ciphers need no reset, since they are handed the vector on each
    /// call.
    /// </summary>
    internal static void ResetVectorCache()
    {
        lock (ivGate) { m_defaultIV = null; m_defaultIVBytes = null; }
    }

    /// <summary>
    /// Returns the shared array itself, so a caller that wrote to it would change the vector for
    /// every later call.
    /// </summary>
    public static byte[] GetIV()
    {
        var cached = Volatile.Read(ref m_defaultIVBytes);
        if (cached != null) return cached;
        lock (ivGate)
        {
            // Another thread may have built the bytes while this one waited for the lock.
            if (m_defaultIVBytes != null) return m_defaultIVBytes;
            m_defaultIV ??= SaveCryptoSettings.InitialisationVector;
            if (string.IsNullOrEmpty(m_defaultIV)) throw new InvalidOperationException("Default IV không được để trống");
            // An AES block is 16 bytes and ASCII gives one byte per character, so the text must be
            // 16 long: 10 characters gain 6 spaces, 20 lose their last 4.
            if (m_defaultIV.Length != 16) m_defaultIV = m_defaultIV.Length < 16 ? m_defaultIV.PadRight(16, ' ') : m_defaultIV[..16];
            m_defaultIVBytes = Encoding.ASCII.GetBytes(m_defaultIV);
            return m_defaultIVBytes;
        }
    }

    /// <summary>
    /// A 5-character key gains 27 trailing spaces; of a 40-character key only the first 32 count.
    /// Changing this fitting would make data already stored under such keys unreadable.
    /// </summary>
    public static string ValidateAndFixKeyString(string? key)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("Key cannot null or empty");
        if (key.Length < 32) return key.PadRight(32, ' ');
        return key.Length > 32 ? key[..32] : key;
    }

    /// <summary>
    /// Byte keys are never padded or cut, unlike text keys: any length but 32 is refused.
    /// </summary>
    public static void ValidateKeyBytes(byte[] key)
    {
        if (key.Length == 0) throw new ArgumentException("Key cannot null or empty");
        if (key.Length != 32) throw new ArgumentException("Key must have a length of 32");
    }

    public static byte[] GetKeyBytes(string? key) => Encoding.ASCII.GetBytes(ValidateAndFixKeyString(key));

    private static Aes NewAes(byte[] key)
    {
        var aes = Aes.Create();
        aes.KeySize = 256;
        aes.Key = key;
        aes.IV = GetIV();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        return aes;
    }

    public static ICryptoTransform CreateEncryptor(byte[] key)
    {
        ValidateKeyBytes(key);
        // The transform takes its own key and vector when it is created, so it outlives this Aes
        // object. The caller owns the transform, which keeps its vector even after
        // ResetVectorCache.
        using var aes = NewAes(key);
        return aes.CreateEncryptor();
    }

    public static ICryptoTransform CreateEncryptor(string key) => CreateEncryptor(GetKeyBytes(key));

    public static ICryptoTransform CreateDecryptor(byte[] key)
    {
        ValidateKeyBytes(key);
        using var aes = NewAes(key);
        return aes.CreateDecryptor();
    }

    public static ICryptoTransform CreateDecryptor(string key) => CreateDecryptor(GetKeyBytes(key));

    public static byte[] PerformCryptography(byte[] data, ICryptoTransform transform)
    {
        using var ms = new MemoryStream();
        using (var cs = new CryptoStream(ms, transform, CryptoStreamMode.Write, leaveOpen: true))
        {
            cs.Write(data, 0, data.Length);
            // Encrypting, this writes the padded last block; decrypting, it checks and strips the
            // padding, and throws CryptographicException when the padding is wrong, as it mostly
            // is under a wrong key.
            cs.FlushFinalBlock();
        }
        return ms.ToArray();
    }

    // ---- bytes ----
    public static byte[] EncryptBytes(byte[]? plainBytes, ICryptoTransform encryptor)
    {
        if (plainBytes == null) throw new ArgumentNullException(null, "PlainBytes null!");
        return PerformCryptography(plainBytes, encryptor);
    }

    /// <summary>
    /// An empty array is valid and gives one 16-byte block of padding; only null is refused.
    /// </summary>
    public static byte[] EncryptBytes(byte[]? plainBytes, byte[] key)
    {
        if (plainBytes == null) throw new ArgumentNullException(null, "PlainBytes null!");
        ValidateKeyBytes(key);
        return CipherFor(key).EncryptCbc(plainBytes, GetIV(), PaddingMode.PKCS7);
    }

    public static byte[] EncryptBytes(byte[]? plainBytes, string key) => EncryptBytes(plainBytes, GetKeyBytesChecked(plainBytes, key));

    public static byte[] DecryptBytes(byte[]? cipherBytes, ICryptoTransform decryptor)
    {
        // Padding makes even empty plain bytes a full block, so cipher bytes of length zero cannot
        // come from encryption.
        if (cipherBytes == null || cipherBytes.Length == 0) throw new ArgumentException("CipherBytes null!");
        return PerformCryptography(cipherBytes, decryptor);
    }

    public static byte[] DecryptBytes(byte[]? cipherBytes, byte[] key)
    {
        if (cipherBytes == null || cipherBytes.Length == 0) throw new ArgumentException("CipherBytes null!");
        ValidateKeyBytes(key);
        return CipherFor(key).DecryptCbc(cipherBytes, GetIV(), PaddingMode.PKCS7);
    }

    /// <summary>
    /// Decrypts into <paramref name="plain"/>, which must be at least as long as the cipher bytes, and returns the
    /// length of the plain bytes: no array a call, for readers of many records.
    /// </summary>
    public static int DecryptInto(ReadOnlySpan<byte> cipherBytes, byte[] key, Span<byte> plain)
    {
        if (cipherBytes.Length == 0) throw new ArgumentException("CipherBytes null!");
        ValidateKeyBytes(key);
        // Padding takes 1 to 16 bytes, so 48 cipher bytes give 32 to 47 plain ones; only the
        // returned length of the buffer is meaningful.
        return CipherFor(key).DecryptCbc(cipherBytes, GetIV(), plain, PaddingMode.PKCS7);
    }

    // One cipher per thread, kept while the key stays the same: records of one database are all under one key, and
    // building a cipher (and its key schedule) costs more than encrypting a record. The result is the same bytes.
    [ThreadStatic] private static Aes? threadCipher;
    [ThreadStatic] private static byte[]? threadCipherKey;

    /// <summary>
    /// The cipher stays with its thread for later calls, so callers must not dispose it or pass it
    /// to another thread.
    /// </summary>
    private static Aes CipherFor(byte[] key)
    {
        var aes = threadCipher;
        // Compared by content, because the text-key overloads make a new array on each call.
        if (aes != null && threadCipherKey != null && key.AsSpan().SequenceEqual(threadCipherKey)) return aes;
        aes ??= Aes.Create();
        aes.Key = key;
        threadCipher = aes;
        // A copy, because a caller may reuse its array: a kept reference would then match the new
        // bytes while the cipher still held the old key.
        threadCipherKey = (byte[])key.Clone();
        return aes;
    }

    public static byte[] DecryptBytes(byte[]? cipherBytes, string key)
    {
        if (cipherBytes == null || cipherBytes.Length == 0) throw new ArgumentException("CipherBytes null!");
        return DecryptBytes(cipherBytes, GetKeyBytes(key));
    }

    // The null check of the plain bytes comes before the key is fitted, as in the byte form.
    private static byte[] GetKeyBytesChecked(byte[]? plainBytes, string key)
    {
        if (plainBytes == null) throw new ArgumentNullException(null, "PlainBytes null!");
        return GetKeyBytes(key);
    }

    // ---- Base64 text ----
    public static string? EncryptString(string? plainText, byte[] key) =>
        string.IsNullOrEmpty(plainText) ? plainText : Convert.ToBase64String(EncryptBytes(Utf8.GetBytes(plainText), key));

    /// <summary>
    /// A 32-character ASCII password becomes 48 cipher bytes, as a full padding block is added, and
    /// so 64 Base64 characters. Null or empty text returns unchanged before the key is looked at.
    /// </summary>
    public static string? EncryptString(string? plainText, string key) =>
        string.IsNullOrEmpty(plainText) ? plainText : EncryptString(plainText, GetKeyBytes(key));

    public static string? EncryptString(string? plainText, ICryptoTransform encryptor) =>
        string.IsNullOrEmpty(plainText) ? plainText : Convert.ToBase64String(EncryptBytes(Utf8.GetBytes(plainText), encryptor));

    /// <summary>
    /// Empty text passes through, mirroring EncryptString; text that is not Base64 throws
    /// FormatException.
    /// </summary>
    public static string? DecryptString(string? cipherText, byte[] key) =>
        string.IsNullOrEmpty(cipherText) ? cipherText : Utf8.GetString(DecryptBytes(Convert.FromBase64String(cipherText), key));

    public static string? DecryptString(string? cipherText, string key) =>
        string.IsNullOrEmpty(cipherText) ? cipherText : DecryptString(cipherText, GetKeyBytes(key));

    public static string? DecryptString(string? cipherText, ICryptoTransform decryptor) =>
        string.IsNullOrEmpty(cipherText) ? cipherText : Utf8.GetString(DecryptBytes(Convert.FromBase64String(cipherText), decryptor));

    // ---- text <-> bytes ----
    public static byte[]? EncryptStringToBytes(string? plainText, byte[] key)
    {
        if (plainText == null) return null;
        // Empty text stays an empty array, not a padding block, and DecryptBytesToString maps it
        // back, so null and empty remain distinct.
        if (plainText.Length == 0) return Array.Empty<byte>();
        return EncryptBytes(Utf8.GetBytes(plainText), key);
    }

    public static byte[]? EncryptStringToBytes(string? plainText, string key)
    {
        if (plainText == null) return null;
        if (plainText.Length == 0) return Array.Empty<byte>();
        return EncryptBytes(Utf8.GetBytes(plainText), GetKeyBytes(key));
    }

    public static string? DecryptBytesToString(byte[]? cipherBytes, byte[] key)
    {
        if (cipherBytes == null) return null;
        if (cipherBytes.Length == 0) return string.Empty;
        return Utf8.GetString(DecryptBytes(cipherBytes, key));
    }

    public static string? DecryptBytesToString(byte[]? cipherBytes, string key)
    {
        if (cipherBytes == null) return null;
        if (cipherBytes.Length == 0) return string.Empty;
        return Utf8.GetString(DecryptBytes(cipherBytes, GetKeyBytes(key)));
    }

    // ---- integers ----
    public static byte[] EncryptInt(int plainValue, byte[] key) => EncryptBytes(BitConverter.GetBytes(LittleEndian(plainValue)), key);
    public static byte[] EncryptInt(int plainValue, string key) => EncryptInt(plainValue, GetKeyBytes(key));

    public static int DecryptInt(byte[]? cipherBytes, byte[] key)
    {
        var plain = DecryptBytes(cipherBytes, key);
        if (plain.Length < 4) throw new ArgumentException("Cipher bytes hold fewer than 4 plain bytes.");
        // Lowest byte first on any machine: 258 is stored as 2, 1, 0, 0 and read as 2 + (1 << 8).
        // Bytes past the fourth are ignored.
        return plain[0] | plain[1] << 8 | plain[2] << 16 | plain[3] << 24;
    }

    public static int DecryptInt(byte[]? cipherBytes, string key) => DecryptInt(cipherBytes, GetKeyBytes(key));

    /// <summary>
    /// BitConverter uses the machine's byte order, so a big-endian machine swaps first to store the
    /// same bytes.
    /// </summary>
    private static int LittleEndian(int v) => BitConverter.IsLittleEndian ? v : System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(v);
}
