using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Engine;

namespace Velmo.SaveGameSystem.StorageServices;

/// <summary>
/// The write-ahead journal of a split-file database folder ("db.journal"). A flush appends all its record files as
/// one checksummed batch and syncs that one file: from then on every record of the flush is whole on disk, and the
/// flush as a whole is atomic. The record files themselves are brought up to date behind it (atomically, in the
/// background) and the journal is emptied once they are on disk. At opening, the batches still in the journal are
/// applied again; a batch cut off by a crash fails its checksum and is ignored, since its flush never returned.
/// One journal per folder and process, shared by the services open on that folder.
/// </summary>
internal sealed partial class SaveJournal : IDisposable
{
    public const string FileName = "db.journal";
    private const uint Magic = 0x314A4753; // "SGJ1"
    private const int HeaderSize = 4 + 8 + 4 + 32;
    // Past this size the journal is rewritten with only what is not yet applied.
    private const long CompactAbove = 16L << 20;
    // Written once with zeros, so appends overwrite blocks already on disk and their sync needs no metadata.
    private const int Preallocated = 1 << 20;
    // Record files are updated once flushes have paused this long (or much is pending), so back-to-back flushes
    // do not share the disk with the updates.
    private const int QuietMs = 100;
    private const int ApplyAtOnceAbove = 20_000;

    private static readonly object registryGate = new();
    private static readonly Dictionary<string, SaveJournal> open = new(StringComparer.Ordinal);

    private readonly string folder;
    private readonly string path;
    private readonly object gate = new();
    private readonly object applyGate = new();
    // Record file name to its newest bytes (null: the file is to be deleted), for everything not yet applied on disk.
    private readonly Dictionary<string, byte[]?> pending = new(StringComparer.Ordinal);
    private FileStream? file;
    private long length;
    private long generation;
    // Batches of one pass over the journal share an epoch; after the journal restarts at its beginning, what is left
    // of older batches behind the new ones has another epoch and is not read.
    private ulong epoch = NewEpoch();
    private long lastAppend;
    private int users;
    private Thread? applier;
    private readonly AutoResetEvent wake = new(false);
    private volatile bool stopping;
    private long retryAt;

    private SaveJournal(string folder)
    {
        this.folder = folder;
        path = Path.Combine(folder, FileName);
    }

    /// <summary>The journal of a folder, replaying what an earlier run left in it when this process opens it first.</summary>
    public static SaveJournal Acquire(string folder)
    {
        lock (registryGate)
        {
            if (!open.TryGetValue(folder, out var j))
            {
                j = new SaveJournal(folder);
                j.Recover();
                open[folder] = j;
            }
            j.users++;
            return j;
        }
    }

    /// <summary>
    /// Ends one user's hold from <see cref="Acquire"/>. The last user applies everything still pending (so the record
    /// files are current), stops the background writer and closes the journal; a later Acquire opens a new one.
    /// </summary>
    public void Dispose()
    {
        lock (registryGate)
        {
            if (--users > 0) return;
            open.Remove(folder);
        }
        stopping = true;
        wake.Set();
        applier?.Join();
        try { ApplyPending(); }
        catch (Exception ex) { EngineLog.Exception(ex); }
        lock (gate) { file?.Dispose(); file = null; }
        wake.Dispose();
    }

    private int PendingCount
    {
        get { lock (gate) return pending.Count; }
    }

    /// <summary>True with the newest bytes (null: deleted) when a record file has a change not yet applied.</summary>
    public bool TryGetPending(string fileName, out byte[]? bytes)
    {
        // Most reads find nothing pending; they need not queue on the gate for that (parallel preload).
        if (Volatile.Read(ref pendingCount) == 0) { bytes = null; return false; }
        lock (gate) return pending.TryGetValue(fileName, out bytes);
    }

    private int pendingCount;

    private void CountPending() => Volatile.Write(ref pendingCount, pending.Count);

    // Files that the journal of an earlier run brought to the folder at opening.
    private List<string> recovered = new();

    /// <summary>Names of record files written through the journal that a look at the folder made before may miss.</summary>
    public List<string> KnownNames()
    {
        lock (gate) return pending.Where(p => p.Value != null).Select(p => p.Key).Concat(recovered).ToList();
    }

    /// <summary>
    /// Appends one flush (files by name, null bytes for a deletion) and syncs it. Throws when the disk refuses;
    /// the journal then holds nothing of this flush.
    /// </summary>
    public void Append(IReadOnlyList<(string name, byte[]? bytes)> entries, bool applyNow)
    {
        if (entries.Count == 0) return;
        lock (gate)
        {
            if (length > CompactAbove) Compact();
            file ??= OpenFile();
            var batch = Encode(entries, epoch);
            // A batch that does not get through is not counted: the next one is written over it.
            file.Position = length;
            file.Write(batch);
            SaveFiles.SyncData(file);
            length += batch.Length;
            generation++;
            Volatile.Write(ref lastAppend, Environment.TickCount64);
            foreach (var (name, bytes) in entries) pending[name] = bytes;
            CountPending();
        }
        if (!applyNow) { Wake(); return; }
        // The flush is on disk in the journal; record files that cannot be updated yet are retried later.
        try { ApplyPending(); }
        catch (Exception ex) when (SaveFiles.IsWriteRefusal(ex))
        {
            SaveFiles.ReportWriteProblem(folder, ex);
            Wake();
        }
    }

    private FileStream OpenFile()
    {
        var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, 1);
        try
        {
            if (fs.Length < Preallocated)
            {
                fs.Position = fs.Length;
                fs.Write(new byte[Preallocated - fs.Length]);
                fs.Flush(flushToDisk: true);
                SaveFiles.SyncDirectory(folder);
            }
        }
        catch
        {
            fs.Dispose();
            throw;
        }
        return fs;
    }

    private static ulong NewEpoch() => BinaryPrimitives.ReadUInt64LittleEndian(RandomNumberGenerator.GetBytes(8));

    private void Wake()
    {
        if (applier == null)
        {
            applier = new Thread(ApplierLoop) { IsBackground = true, Name = "Save journal " + Path.GetFileName(folder) };
            applier.Start();
        }
        wake.Set();
    }

    private void ApplierLoop()
    {
        while (!stopping)
        {
            wake.WaitOne(1000);
            while (!stopping && Environment.TickCount64 - Volatile.Read(ref lastAppend) < QuietMs && PendingCount < ApplyAtOnceAbove)
                Thread.Sleep(20);
            if (stopping) return;
            if (WriterTicks.HoldApply || Environment.TickCount64 < Interlocked.Read(ref retryAt)) continue;
            try { ApplyPending(); }
            catch (Exception ex)
            {
                // The journal still holds everything: report once and try again a little later.
                SaveFiles.ReportWriteProblem(folder, ex);
                Interlocked.Exchange(ref retryAt, Environment.TickCount64 + 1000);
            }
        }
    }

    /// <summary>
    /// Brings the record files up to date with what the journal holds (node files, then the root, then deletions),
    /// syncs them, and empties the journal when nothing newer came in meanwhile.
    /// </summary>
    public void ApplyPending()
    {
        lock (applyGate)
        {
            Dictionary<string, byte[]?> batch;
            long gen;
            lock (gate)
            {
                if (pending.Count == 0) return;
                batch = new Dictionary<string, byte[]?>(pending, StringComparer.Ordinal);
                gen = generation;
            }
            var nodes = new List<PendingFile>(batch.Count);
            PendingFile? root = null;
            foreach (var (name, bytes) in batch)
            {
                if (bytes == null) continue;
                var f = new PendingFile(Path.Combine(folder, name), bytes);
                if (name == WritingStorageService.dbFileName) root = f; else nodes.Add(f);
            }
            var error = SaveFiles.Commit(nodes, root, out _, durable: false);
            if (error != null) throw error;
            foreach (var (name, bytes) in batch)
                if (bytes == null) File.Delete(Path.Combine(folder, name));
            SaveFiles.SyncFolderFiles(folder, nodes, root);
            lock (gate)
            {
                foreach (var (name, bytes) in batch)
                    if (pending.TryGetValue(name, out var now) && ReferenceEquals(now, bytes)) pending.Remove(name);
                CountPending();
                if (pending.Count == 0 && generation == gen && length > 0)
                {
                    // Everything is applied and on disk: the journal starts over, and its first header is cleared so
                    // the next opening has nothing to apply again (were that lost, applying it again would be harmless).
                    length = 0;
                    epoch = NewEpoch();
                    try
                    {
                        if (file != null)
                        {
                            file.Position = 0;
                            file.Write(new byte[HeaderSize]);
                            SaveFiles.SyncData(file);
                        }
                    }
                    catch (Exception ex) when (SaveFiles.IsWriteRefusal(ex)) { }
                }
            }
            SaveFiles.ClearWriteProblem();
        }
    }

    /// <summary>Rewrites the journal as one batch of what is not yet applied (under the gate).</summary>
    private void Compact()
    {
        var entries = pending.Select(p => (p.Key, p.Value)).ToList();
        var newEpoch = NewEpoch();
        var batch = entries.Count > 0 ? Encode(entries, newEpoch) : Array.Empty<byte>();
        var tmp = path + SaveFiles.TempSuffix;
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 1))
        {
            fs.Write(batch);
            fs.Flush(flushToDisk: true);
        }
        epoch = newEpoch;
        file?.Dispose();
        file = null;
        File.Move(tmp, path, overwrite: true);
        SaveFiles.SyncDirectory(folder);
        length = batch.Length;
        generation++;
        file = OpenFile();
    }

    // ---- format: per batch a header (magic, epoch, payload length, SHA-256 of epoch and payload) and the payload ----
    // payload: entry count, then per entry: kind (1 write, 2 delete), name length, ASCII name, data length, data.
    private static byte[] Encode(IReadOnlyList<(string name, byte[]? bytes)> entries, ulong epoch)
    {
        int size = 4;
        foreach (var (name, bytes) in entries) size += 1 + 2 + name.Length + 4 + (bytes?.Length ?? 0);
        var buffer = new byte[HeaderSize + size];
        var p = buffer.AsSpan(HeaderSize);
        BinaryPrimitives.WriteInt32LittleEndian(p, entries.Count);
        int at = 4;
        foreach (var (name, bytes) in entries)
        {
            p[at++] = (byte)(bytes == null ? 2 : 1);
            BinaryPrimitives.WriteUInt16LittleEndian(p[at..], (ushort)name.Length);
            at += 2;
            at += Encoding.ASCII.GetBytes(name, p[at..]);
            BinaryPrimitives.WriteInt32LittleEndian(p[at..], bytes?.Length ?? 0);
            at += 4;
            if (bytes != null) { bytes.CopyTo(p[at..]); at += bytes.Length; }
        }
        BinaryPrimitives.WriteUInt32LittleEndian(buffer, Magic);
        BinaryPrimitives.WriteUInt64LittleEndian(buffer.AsSpan(4), epoch);
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(12), size);
        Hash(buffer.AsSpan(4, 8), p, buffer.AsSpan(16, 32));
        return buffer;
    }

    private static void Hash(ReadOnlySpan<byte> epoch, ReadOnlySpan<byte> payload, Span<byte> into)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        h.AppendData(epoch);
        h.AppendData(payload);
        h.GetHashAndReset(into);
    }

    [GeneratedRegex(@"^(db|n\.[0-9]{1,19})\.dat$", RegexOptions.CultureInvariant)]
    private static partial Regex RecordName();

    /// <summary>Reads the whole batches of a journal; stops at the first one that is cut off or does not check.</summary>
    internal static List<(string name, byte[]? bytes)> Decode(byte[] data, out long wholeLength, out ulong epoch)
    {
        var result = new List<(string, byte[]?)>();
        int at = 0;
        wholeLength = 0;
        epoch = 0;
        Span<byte> hash = stackalloc byte[32];
        while (data.Length - at >= HeaderSize)
        {
            var h = data.AsSpan(at);
            if (BinaryPrimitives.ReadUInt32LittleEndian(h) != Magic) break;
            ulong batchEpoch = BinaryPrimitives.ReadUInt64LittleEndian(h[4..]);
            if (at > 0 && batchEpoch != epoch) break;
            int size = BinaryPrimitives.ReadInt32LittleEndian(h[12..]);
            if (size < 4 || size > data.Length - at - HeaderSize) break;
            var payload = data.AsSpan(at + HeaderSize, size);
            Hash(h.Slice(4, 8), payload, hash);
            if (!hash.SequenceEqual(h.Slice(16, 32))) break;
            epoch = batchEpoch;
            var entries = DecodePayload(payload);
            if (entries == null) break;
            result.AddRange(entries);
            at += HeaderSize + size;
            wholeLength = at;
        }
        return result;
    }

    private static List<(string, byte[]?)>? DecodePayload(ReadOnlySpan<byte> p)
    {
        int count = BinaryPrimitives.ReadInt32LittleEndian(p);
        var list = new List<(string, byte[]?)>(Math.Min(count, 1 << 16));
        int at = 4;
        for (int i = 0; i < count; i++)
        {
            if (p.Length - at < 3) return null;
            byte kind = p[at++];
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(p[at..]);
            at += 2;
            if (p.Length - at < nameLength + 4) return null;
            var name = Encoding.ASCII.GetString(p.Slice(at, nameLength));
            at += nameLength;
            int dataLength = BinaryPrimitives.ReadInt32LittleEndian(p[at..]);
            at += 4;
            // Only the folder's own record files: a journal never names anything else.
            if (kind is not (1 or 2) || !RecordName().IsMatch(name) || dataLength < 0 || p.Length - at < dataLength) return null;
            list.Add((name, kind == 1 ? p.Slice(at, dataLength).ToArray() : null));
            at += dataLength;
        }
        return at == p.Length ? list : null;
    }

    /// <summary>What an earlier run journaled but may not have applied is applied now, before anything is read.</summary>
    private void Recover()
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException) { return; }
        if (data.Length == 0) return;
        var entries = Decode(data, out long whole, out ulong oldEpoch);
        foreach (var (name, bytes) in entries) pending[name] = bytes;
        recovered = entries.Where(e => e.bytes != null).Select(e => e.name).Distinct().ToList();
        CountPending();
        length = whole;
        if (entries.Count > 0) epoch = oldEpoch; // appends of this run follow the batches still to apply
        generation++;
        if (entries.Count > 0) EngineLog.Info($"Save journal: {entries.Count} record changes of an earlier run applied");
        try
        {
            file = OpenFile();
            ApplyPending();
        }
        catch (Exception ex) when (SaveFiles.IsWriteRefusal(ex))
        {
            // The folder refuses writes: the changes stay pending (and readable) here.
            SaveFiles.ReportWriteProblem(folder, ex);
        }
    }
}
