using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Engine;

namespace Velmo.SaveGameSystem.StorageServices;

/// <summary>
/// The write-ahead journal of a split-file database folder, kept beside it ("db.0.journal" next to "db.0"). A flush
/// appends all its record files as one checksummed batch and syncs that one file, then writes the record files in
/// place: a crash at any point leaves the flush either whole in the journal or never started. The record files are
/// synced in the background, and once they are on disk the journal is emptied. At opening, the batches still in the
/// journal are written again; a batch cut off by a crash fails its checksum and is ignored, since its flush never
/// returned. One journal per folder and process, shared by the services open on that folder.
/// </summary>
internal sealed partial class SaveJournal : IDisposable
{
    /// <summary>The journal's name is the folder's with this added.</summary>
    public const string Suffix = ".journal";
    /// <summary>Where earlier versions kept the journal: inside the folder. Applied and removed at opening.</summary>
    public const string LegacyFileName = "db.journal";
    private const uint Magic = 0x314A4753; // "SGJ1"
    private const int HeaderSize = 4 + 8 + 4 + 32;
    // The journal grows in steps written with zeros, so most appends write over blocks already on disk and their sync
    // needs no change of the file's size. An emptied journal keeps up to this much; a full disk takes back the rest.
    private const long KeepAtMost = 4L << 20;
    private const long GrowAtLeast = 64L << 10;
    // Past this length a flush first syncs the record files and empties the journal (flushes that never pause).
    private const long SyncInlineAbove = 8L << 20;
    // Record files are synced once flushes have paused this long, and at the latest this long after a flush.
    private const int QuietMs = 100;
    private const int MaxDelayMs = 500;
    // Up to this many files a sync each; past it one sync of the whole file system (on Linux, always the latter: it
    // costs less than even a few syncs of single files).
    private static readonly int SyncEachUpTo = OperatingSystem.IsLinux() ? 0 : 256;

    private const int WriteAloneBelow = 32;

    private static readonly object registryGate = new();
    private static readonly Dictionary<string, SaveJournal> open = new(StringComparer.Ordinal);

    private readonly string folder;
    private readonly string path;
    // Guards the journal file and the state below.
    private readonly object gate = new();
    // Serialises the writing of record files in place.
    private readonly object applyGate = new();
    private readonly object syncGate = new();
    // Record file name to its newest bytes (null: the file is to be deleted) and the batch that brought them, for
    // everything not yet synced in the folder.
    private readonly Dictionary<string, (byte[]? bytes, long batch)> pending = new(StringComparer.Ordinal);
    private FileStream? file;
    private long length;
    // Batches appended, written in place and synced, counted over the life of this object.
    private long appended, applied, synced;
    // Batches of one pass over the journal share an epoch; after the journal restarts at its beginning, what is left
    // of older batches behind the new ones has another epoch and is not read.
    private ulong epoch = NewEpoch();
    private long lastAppend, firstUnsynced;
    private int users;
    private Thread? syncer;
    private readonly AutoResetEvent wake = new(false);
    // Set once when the journal closes: the background sync stops waiting at once, so a close does not wait out its pause.
    private readonly ManualResetEventSlim stop = new(false);
    private volatile bool stopping;
    private volatile bool reapply;

    private SaveJournal(string folder)
    {
        this.folder = folder;
        path = PathFor(folder);
    }

    /// <summary>The journal file of a database folder: beside it, not in it.</summary>
    public static string PathFor(string folder) => folder.TrimEnd(Path.DirectorySeparatorChar) + Suffix;

    /// <summary>
    /// The journal of a folder, writing again what an earlier run left in it when this process opens it first.
    /// Throws <see cref="SaveFileUnreadableException"/> when a journal is there but cannot be read.
    /// </summary>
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

    /// <summary>Whether a journal of the folder is open in this process (tests).</summary>
    internal static bool IsOpen(string folder)
    {
        lock (registryGate) return open.ContainsKey(folder);
    }

    /// <summary>
    /// Ends one user's hold from <see cref="Acquire"/>. The last user syncs everything still pending (so the record
    /// files are current and on disk), stops the background sync and closes the journal; a later Acquire opens a new one.
    /// </summary>
    public void Dispose()
    {
        lock (registryGate)
        {
            if (--users > 0) return;
            open.Remove(folder);
        }
        stopping = true;
        stop.Set();
        wake.Set();
        Volatile.Read(ref syncer)?.Join();
        try { SyncNow(emptyOnDisk: true); }
        catch (Exception ex) when (SaveFiles.IsWriteRefusal(ex)) { SaveFiles.ReportWriteProblem(folder, ex); }
        lock (gate) { file?.Dispose(); file = null; }
        wake.Dispose();
        stop.Dispose();
    }

    /// <summary>True with the newest bytes (null: deleted) when a record file has a change not yet synced.</summary>
    public bool TryGetPending(string fileName, out byte[]? bytes)
    {
        // Most reads find nothing pending; they need not queue on the gate for that (parallel preload).
        if (Volatile.Read(ref pendingCount) == 0) { bytes = null; return false; }
        lock (gate)
        {
            if (pending.TryGetValue(fileName, out var p)) { bytes = p.bytes; return true; }
        }
        bytes = null;
        return false;
    }

    private int pendingCount;
    private long fileSyncs;

    /// <summary>How many times the record files were synced (tests).</summary>
    public long FileSyncs => Interlocked.Read(ref fileSyncs);

    /// <summary>Whether any record file has a change not yet synced (the folder alone may not be current).</summary>
    public bool HasPending => Volatile.Read(ref pendingCount) > 0;

    private void CountPending() => Volatile.Write(ref pendingCount, pending.Count);

    // Files that the journal of an earlier run brought to the folder at opening.
    private List<string> recovered = new();

    /// <summary>Names of record files written through the journal that a look at the folder made before may miss.</summary>
    public List<string> KnownNames()
    {
        lock (gate) return pending.Where(p => p.Value.bytes != null).Select(p => p.Key).Concat(recovered).ToList();
    }

    /// <summary>
    /// Appends one flush (files by name, null bytes for a deletion), syncs it, and writes the record files in place.
    /// Throws when the journal cannot take the batch; it then holds nothing of this flush. Record files that cannot be
    /// written yet are reported and written again later (reads see the journal's bytes meanwhile).
    /// </summary>
    public void Append(IReadOnlyList<(string name, byte[]? bytes)> entries)
    {
        if (entries.Count == 0) return;
        // The caller holds the storage's write locks, so no other append comes in meanwhile.
        if (Volatile.Read(ref length) > SyncInlineAbove) SyncNow();
        long batch;
        lock (gate)
        {
            file ??= OpenFile();
            // Everything before is on disk in the record files: the journal starts over at its beginning.
            if (synced == appended && length > 0)
            {
                length = 0;
                epoch = NewEpoch();
            }
            var bytes = Encode(entries, epoch);
            try { WriteBatch(bytes, grow: true); }
            catch (IOException)
            {
                // Perhaps a full disk: the batch alone, without room to grow.
                WriteBatch(bytes, grow: false);
            }
            length += bytes.Length;
            clearedNotSynced = false;
            batch = ++appended;
            long now = Environment.TickCount64;
            Volatile.Write(ref lastAppend, now);
            if (firstUnsynced == 0) firstUnsynced = now;
            foreach (var (name, data) in entries) pending[name] = (data, batch);
            CountPending();
        }
        if (!WriterTicks.HoldApply)
        {
            try
            {
                lock (applyGate)
                {
                    if (!reapply && Interlocked.Read(ref applied) == batch - 1)
                    {
                        WriteInPlace(folder, entries);
                        Interlocked.Exchange(ref applied, batch);
                    }
                    else Reapply();
                }
            }
            catch (Exception ex) when (SaveFiles.IsWriteRefusal(ex))
            {
                // The flush is on disk in the journal; the record files are written again later. A full disk may
                // want the room the journal keeps for growing.
                reapply = true;
                lock (gate) GiveBackSpace();
                try
                {
                    lock (applyGate) Reapply();
                }
                catch (Exception again) when (SaveFiles.IsWriteRefusal(again)) { SaveFiles.ReportWriteProblem(folder, again); }
            }
        }
        Wake();
    }

    /// <summary>
    /// Writes one batch at the end and syncs it (under the gate). Past the file's end it first grows the file with
    /// zeros, by a step when <paramref name="grow"/>. On failure the batch is not counted and the file gives back what
    /// lies past the journal's end.
    /// </summary>
    private void WriteBatch(byte[] bytes, bool grow)
    {
        var f = file!;
        try
        {
            long end = length + bytes.Length;
            if (end > f.Length)
            {
                long to = grow ? Math.Max(end, Math.Max(f.Length * 2, GrowAtLeast)) : end;
                f.Position = f.Length;
                var zeros = new byte[Math.Min(to - f.Length, 1 << 20)];
                for (long at = f.Length; at < to; at += zeros.Length) f.Write(zeros, 0, (int)Math.Min(zeros.Length, to - at));
            }
            f.Position = length;
            f.Write(bytes);
            SaveFiles.SyncData(f);
        }
        catch
        {
            GiveBackSpace();
            throw;
        }
    }

    /// <summary>Cuts the file to the journal's end (under the gate), so a full disk gets the room back.</summary>
    private void GiveBackSpace()
    {
        try { file?.SetLength(length); } catch (Exception ex) when (SaveFiles.IsWriteRefusal(ex)) { }
    }

    /// <summary>Writes in place every pending change not yet written (under the apply gate).</summary>
    private void Reapply()
    {
        List<(string, byte[]?)> todo;
        long upTo;
        lock (gate)
        {
            upTo = appended;
            long done = Interlocked.Read(ref applied);
            todo = new List<(string, byte[]?)>(pending.Count);
            foreach (var (name, (bytes, batch)) in pending)
                if (batch > done) todo.Add((name, bytes));
        }
        WriteInPlace(folder, todo);
        reapply = false;
        Interlocked.Exchange(ref applied, upTo);
    }

    /// <summary>Record files first, then the root that lists them, then deletions; in place, without a sync.</summary>
    private static void WriteInPlace(string folder, IReadOnlyList<(string name, byte[]? bytes)> entries)
    {
        var writes = new List<(string, byte[])>(entries.Count);
        (string, byte[])? root = null;
        foreach (var (name, bytes) in entries)
        {
            if (bytes == null) continue;
            if (name == WritingStorageService.dbFileName) root = (name, bytes);
            else writes.Add((name, bytes));
        }
        void One(int i)
        {
            var (name, bytes) = writes[i];
            SaveFiles.WriteInPlace(Path.Combine(folder, name), bytes);
        }
        // A small flush is written on this thread: waking the pool's threads costs more than its few files.
        if (writes.Count < WriteAloneBelow) for (int i = 0; i < writes.Count; i++) One(i);
        else
        {
            Exception? error = null;
            Parallel.For(0, writes.Count, i =>
            {
                try { One(i); }
                catch (Exception ex) { Interlocked.CompareExchange(ref error, ex, null); }
            });
            if (error != null) throw error;
        }
        if (root is { } r) SaveFiles.WriteInPlace(Path.Combine(folder, r.Item1), r.Item2);
        foreach (var (name, bytes) in entries)
            if (bytes == null) File.Delete(Path.Combine(folder, name));
    }

    private FileStream OpenFile()
    {
        bool created = !File.Exists(path);
        // Never through a link (the journal would be written outside the save folder), never waiting on a pipe.
        var fs = RegularFile.OpenReadWrite(path, noFollow: true);
        try
        {
            if (created) SaveFiles.SyncDirectory(Path.GetDirectoryName(path)!);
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
        if (!stopping)
        {
            try
            {
                if (Volatile.Read(ref syncer) == null)
                    lock (wake)
                    {
                        if (syncer == null && !stopping)
                        {
                            var t = new Thread(SyncLoop) { IsBackground = true, Name = "Save journal " + Path.GetFileName(folder) };
                            t.Start();
                            Volatile.Write(ref syncer, t);
                        }
                    }
                wake.Set();
                if (!stopping) return;
            }
            catch (ObjectDisposedException) { }
        }
        // Closed meanwhile (a writer's pass that was under way when the save closed): no background sync is left
        // to finish this batch, so it is synced here and the journal closed again.
        SyncNow(emptyOnDisk: true);
        lock (gate) { file?.Dispose(); file = null; }
    }

    private void SyncLoop()
    {
        while (!stopping)
        {
            wake.WaitOne(reapply ? 1000 : 5000);
            while (!stopping)
            {
                long now = Environment.TickCount64, first = Volatile.Read(ref firstUnsynced);
                if (now - Volatile.Read(ref lastAppend) >= QuietMs || (first != 0 && now - first >= MaxDelayMs)) break;
                stop.Wait(20);
            }
            if (stopping) return;
            if (WriterTicks.HoldApply) continue;
            try { SyncNow(); }
            catch (Exception ex) when (SaveFiles.IsWriteRefusal(ex))
            {
                // The journal still holds everything: report once and try again a little later.
                SaveFiles.ReportWriteProblem(folder, ex);
            }
        }
    }

    /// <summary>
    /// Writes what is still to be written in place, syncs the record files written so far, and empties the journal
    /// when nothing newer came in meanwhile. Throws when the disk refuses (the journal then keeps everything).
    /// With <paramref name="emptyOnDisk"/> the emptied journal is synced too (closing, quitting, opening); otherwise
    /// its emptying waits for the next batch's sync: a journal whose batches are all in synced record files only
    /// writes the same bytes again when it is read back after a crash.
    /// </summary>
    public void SyncNow(bool emptyOnDisk = false)
    {
        lock (syncGate)
        {
            if (reapply || Interlocked.Read(ref applied) < Volatile.Read(ref appended))
                lock (applyGate) Reapply();
            long started = Environment.TickCount64;
            long upTo = Interlocked.Read(ref applied);
            List<string> names;
            lock (gate)
            {
                if (upTo <= synced) { TrimIfSynced(emptyOnDisk); return; }
                names = new List<string>(pending.Count);
                foreach (var (name, (bytes, batch)) in pending)
                    if (batch <= upTo && bytes != null) names.Add(name);
            }
            SaveFiles.SyncFiles(folder, names, SyncEachUpTo);
            Interlocked.Increment(ref fileSyncs);
            lock (gate)
            {
                synced = upTo;
                var done = new List<string>();
                foreach (var (name, (_, batch)) in pending)
                    if (batch <= upTo) done.Add(name);
                foreach (var name in done) pending.Remove(name);
                CountPending();
                TrimIfSynced(emptyOnDisk);
                // Flushes that came in during the sync are younger than its start: their delay runs from there, so a
                // journal that flushes keep busy is synced again after the usual delay, not at once and over again.
                if (synced != appended) firstUnsynced = started;
            }
            SaveFiles.ClearWriteProblem();
        }
    }

    /// <summary>
    /// Under the gate: once every batch is synced in the record files, the journal starts over and its first header
    /// is cleared, so the next opening has nothing to write again (were that lost, writing it again is harmless: every
    /// record file already holds the newest bytes the journal has for it). The cleared header is synced when
    /// <paramref name="onDisk"/>, else by the next batch's sync, which writes over it.
    /// </summary>
    private void TrimIfSynced(bool onDisk)
    {
        if (synced != appended || file == null) return;
        try
        {
            if (length > 0)
            {
                length = 0;
                epoch = NewEpoch();
                firstUnsynced = 0;
                if (file.Length > KeepAtMost) file.SetLength(0);
                else
                {
                    file.Position = 0;
                    file.Write(new byte[Math.Min(HeaderSize, file.Length)]);
                }
                clearedNotSynced = true;
            }
            if (onDisk && clearedNotSynced)
            {
                SaveFiles.SyncData(file);
                clearedNotSynced = false;
            }
        }
        catch (Exception ex) when (SaveFiles.IsWriteRefusal(ex)) { }
    }

    // The journal was emptied in the page cache but not yet on disk (under the gate).
    private bool clearedNotSynced;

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
    internal static List<(string name, byte[]? bytes)> Decode(byte[] data, out long wholeLength, out ulong epoch) =>
        Decode(data, out wholeLength, out epoch, out _);

    /// <summary>
    /// As above; <paramref name="batchesAfter"/> counts the whole batches of the same pass that follow the batch where
    /// reading stopped. A cut-off last batch has none behind it; more than none means a batch in the middle is damaged.
    /// </summary>
    internal static List<(string name, byte[]? bytes)> Decode(byte[] data, out long wholeLength, out ulong epoch, out int batchesAfter)
    {
        var result = new List<(string, byte[]?)>();
        int at = 0;
        wholeLength = 0;
        epoch = 0;
        batchesAfter = 0;
        while (TryBatch(data, at, at > 0 ? epoch : null, out int size, out ulong batchEpoch, out var entries))
        {
            epoch = batchEpoch;
            result.AddRange(entries!);
            at += HeaderSize + size;
            wholeLength = at;
        }
        if (at >= data.Length) return result;
        // The epochs a later batch of the same pass can have: the one read so far, and the stopping header's own.
        var epochs = new List<ulong>(2);
        if (at > 0) epochs.Add(epoch);
        if (data.Length - at >= HeaderSize && BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(at)) == Magic)
            epochs.Add(BinaryPrimitives.ReadUInt64LittleEndian(data.AsSpan(at + 4)));
        // A first header that is not the cleared one of an emptied journal, yet has no magic: its epoch still names
        // the batches of its pass behind it (an emptied journal's zeroed header names none).
        else if (at == 0 && data.Length >= HeaderSize && data.AsSpan(0, HeaderSize).ContainsAnyExcept((byte)0))
            epochs.Add(BinaryPrimitives.ReadUInt64LittleEndian(data.AsSpan(4)));
        if (epochs.Count == 0) return result;
        Span<byte> magic = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(magic, Magic);
        for (int p = at + 1; p <= data.Length - HeaderSize;)
        {
            int k = data.AsSpan(p, data.Length - p).IndexOf(magic);
            if (k < 0) break;
            p += k;
            ulong e = BinaryPrimitives.ReadUInt64LittleEndian(data.AsSpan(p + 4));
            if (epochs.Contains(e) && TryBatch(data, p, e, out int size, out _, out _))
            {
                batchesAfter++;
                p += HeaderSize + size;
            }
            else p++;
        }
        return result;
    }

    private static bool TryBatch(byte[] data, int at, ulong? wantEpoch, out int size, out ulong batchEpoch, out List<(string, byte[]?)>? entries)
    {
        size = 0;
        batchEpoch = 0;
        entries = null;
        if (data.Length - at < HeaderSize) return false;
        var h = data.AsSpan(at);
        if (BinaryPrimitives.ReadUInt32LittleEndian(h) != Magic) return false;
        batchEpoch = BinaryPrimitives.ReadUInt64LittleEndian(h[4..]);
        if (wantEpoch is { } want && batchEpoch != want) return false;
        size = BinaryPrimitives.ReadInt32LittleEndian(h[12..]);
        if (size < 4 || size > data.Length - at - HeaderSize) return false;
        var payload = data.AsSpan(at + HeaderSize, size);
        Span<byte> hash = stackalloc byte[32];
        Hash(h.Slice(4, 8), payload, hash);
        if (!hash.SequenceEqual(h.Slice(16, 32))) return false;
        entries = DecodePayload(payload);
        return entries != null;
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

    /// <summary>
    /// What an earlier run journaled but may not have written and synced is written now, before anything is read: the
    /// journal of older versions inside the folder first, then this one. A damaged batch in the middle of a journal is
    /// reported, and the folder is copied aside with the journal before anything is written.
    /// </summary>
    private void Recover()
    {
        var legacy = Path.Combine(folder, LegacyFileName);
        var legacyEntries = ReadJournal(legacy, out _, out _);
        var entries = ReadJournal(path, out long whole, out ulong oldEpoch);
        if (legacyEntries.Count > 0) entries.InsertRange(0, legacyEntries);
        // A record the journal is to write again with something in its place that is no file (a folder, a pipe) cannot
        // be read either: the folder is left as it is (a link is only replaced, never followed).
        foreach (var (name, _) in entries)
        {
            var at = Path.Combine(folder, name);
            if (RegularFile.KindAt(at) is { } kind and not (FileKind.Regular or FileKind.Link))
                throw new SaveFileUnreadableException(at, new NotRegularFileException(at, kind));
        }
        foreach (var (name, bytes) in entries) pending[name] = (bytes, 1);
        recovered = RecoveredNames(entries);
        CountPending();
        if (entries.Count > 0)
        {
            appended = 1;
            length = whole;
            if (whole > 0) epoch = oldEpoch; // appends of this run follow the batches still to write
            firstUnsynced = Environment.TickCount64;
            EngineLog.Info($"Save journal: {entries.Count} record changes of an earlier run applied");
        }
        try
        {
            if (File.Exists(path) || entries.Count > 0) file = OpenFile();
            SyncNow(emptyOnDisk: true);
            if (File.Exists(legacy))
            {
                File.Delete(legacy);
                SaveFiles.SyncDirectory(folder);
            }
        }
        catch (Exception ex) when (SaveFiles.IsWriteRefusal(ex))
        {
            // The folder refuses writes: the changes stay pending (and readable) here.
            reapply = true;
            SaveFiles.ReportWriteProblem(folder, ex);
        }
    }

    /// <summary>The names written back (not deleted), each once, in journal order.</summary>
    private static List<string> RecoveredNames(List<(string name, byte[]? bytes)> entries)
    {
        var names = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, bytes) in entries)
            if (bytes != null && seen.Add(name)) names.Add(name);
        return names;
    }

    private List<(string name, byte[]? bytes)> ReadJournal(string file, out long whole, out ulong fileEpoch)
    {
        whole = 0;
        fileEpoch = 0;
        byte[] data;
        // Most starts have no journal of older versions: asking first spares the start a thrown and caught exception.
        // Anything in its place (a folder, a pipe) is refused, and its failure reported, as before.
        if (!Path.Exists(file) && RegularFile.KindAt(file) == null) return new();
        try { data = SaveFiles.ReadBytes(file) ?? Array.Empty<byte>(); }
        catch (Exception ex) when (SaveFiles.IsLink(ex))
        {
            // What a link points to is not this folder's journal: it is neither read nor written. The link is kept
            // with a copy of the folder, and a journal of its own takes its place.
            string kept;
            try { kept = SaveFiles.CopyAside(folder, file); }
            catch (Exception copy) when (SaveFiles.IsWriteRefusal(copy)) { throw new SaveFileUnreadableException(file, ex); }
            File.Delete(file);
            EngineLog.Error($"The save journal {file} is a symbolic link; it is not followed, and a copy of the save folder with the link is kept: {kept}");
            return new();
        }
        catch (Exception ex) when (SaveFiles.IsReadFailure(ex)) { throw new SaveFileUnreadableException(file, ex); }
        if (data.Length == 0) return new();
        var entries = Decode(data, out whole, out fileEpoch, out int after);
        if (after > 0)
        {
            // The flushes behind the damaged batch returned to the game, yet cannot be trusted on their own: the
            // records stay as of the last whole batch, and the folder with its journal as they were is kept aside.
            string kept;
            try { kept = SaveFiles.CopyAside(folder, file); }
            catch (Exception ex) when (SaveFiles.IsWriteRefusal(ex)) { kept = "(the copy could not be made: " + ex.Message + ")"; }
            EngineLog.Error($"The save journal {file} has a damaged batch with {after} whole batch(es) after it; the save " +
                            $"goes on from the changes before it, and a copy of the save folder with its journal is kept: {kept}");
        }
        return entries;
    }
}

/// <summary>A save file that is there but cannot be read (no right, a folder in its place, an input/output error).</summary>
public sealed class SaveFileUnreadableException : IOException
{
    public SaveFileUnreadableException(string path, Exception inner) : base($"The save file {path} cannot be read: {inner.Message}", inner)
    {
        FilePath = path;
    }

    public string FilePath { get; }
}
