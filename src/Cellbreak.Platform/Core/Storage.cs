using System.Globalization;
using System.Text;

namespace Cellbreak.Platform;

/// <summary>
/// Saved integers by key, kept in a small text file. Every commit reaches the disk through a
/// temporary file and a rename, so a crash leaves the old or the new file. Reads come from memory
/// and always see the latest values; with background writing the disk work (and its fsync)
/// happens off the game thread, newest snapshot first, and <see cref="Flush"/> waits for it.
/// </summary>
public sealed class KeyValueStore
{
    public const string EnvVariable = "CELLBREAK_DATA_DIR";
    private const string Header = "# cellbreak saved progress v1";
    // Room for every key a full game sets, so a first win's new keys grow nothing.
    private readonly Dictionary<string, int> values = new(256, StringComparer.Ordinal);
    private readonly DevLog log;
    private readonly bool background;
    private readonly bool folderReady;
    private int batchDepth;
    private bool batchDirty;

    // Writer state, shared with the background writer.
    private readonly object writeGate = new();
    // The game thread copies the keys into the pending snapshot; the writer swaps it for its own and builds the
    // text off the game thread, so a commit in play allocates nothing.
    private string[] pendingKeys = new string[256], writerKeys = new string[256];
    private int[] pendingValues = new int[256], writerValues = new int[256];
    private int pendingCount = -1;
    private bool onDisk;
    private bool writing;
    private int writeCount;
    private int failureCount;
    private string? lastFailure;

    public string FilePath { get; }
    /// <summary>Commits that reached the disk.</summary>
    public int WriteCount { get { lock (writeGate) return writeCount; } }
    /// <summary>Commits that could not be written (full disk, read-only folder, size limit).</summary>
    public int FailureCount { get { lock (writeGate) return failureCount; } }
    /// <summary>True once any commit of this session could not be written.</summary>
    public bool SaveFailed => FailureCount > 0;
    public string? LastFailure { get { lock (writeGate) return lastFailure; } }
    /// <summary>Called on the writing thread just before a commit goes to disk (tests watch the disk work through it).</summary>
    public Action<string>? BeforeWrite { get; set; }

    public KeyValueStore(string directory, DevLog log, bool writeInBackground = false)
    {
        this.log = log;
        background = writeInBackground;
        if (background) StoreWriter.Start();
        FilePath = Path.Combine(directory, "progress.txt");
        FileSizeSignal.Ignore();
        if (background) ExitFlush.Watch(this);
        try { Directory.CreateDirectory(directory); }
        catch (Exception e)
        {
            // Play on with values in memory; each write will say it could not be saved.
            log.Error($"Saved progress folder {directory} could not be made ({e.Message}); progress is kept in memory only.");
            return;
        }
        folderReady = true;
        Load();
    }

    public static string DefaultDirectory() => DefaultDirectory(Environment.GetEnvironmentVariable, PlatformKinds.Current,
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create));

    /// <summary>The save folder under the user's application data, named as the log folder is on that system.</summary>
    public static string DefaultDirectory(Func<string, string?> env, PlatformKind os, string? appData)
    {
        var set = env(EnvVariable);
        if (!string.IsNullOrWhiteSpace(set)) return set;
        if (string.IsNullOrEmpty(appData)) appData = Path.Combine(Path.GetTempPath(), "cellbreak-data");
        var path = Path.Combine(appData, PlatformKinds.AppFolderName(os));
        // Progress saved before the names agreed moves along, so no player starts over.
        var older = Path.Combine(appData, "Cellbreak");
        if (older != path && !Directory.Exists(path) && Directory.Exists(older))
        {
            try { Directory.Move(older, path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return older; }
        }
        return path;
    }

    public int GetInt(string key, int fallback = 0) => values.TryGetValue(key, out var v) ? v : fallback;
    public bool HasKey(string key) => values.ContainsKey(key);
    public IReadOnlyDictionary<string, int> All => values;

    public void SetInt(string key, int value)
    {
        if (values.TryGetValue(key, out var old) && old == value && (batchDirty || PendingOrWriting || OnDisk)) return;
        values[key] = value;
        Changed();
    }

    /// <summary>Writes several keys in one commit: on disk they are all old or all new.</summary>
    public void SetInts(IEnumerable<KeyValuePair<string, int>> entries)
    {
        using (Batch())
        {
            foreach (var kv in entries) SetInt(kv.Key, kv.Value);
        }
    }

    /// <summary>
    /// Holds back the disk write until the returned scope ends, then commits every key set
    /// inside it at once. Scopes nest; the outermost one commits.
    /// </summary>
    public StoreBatch Batch()
    {
        batchDepth++;
        return new StoreBatch(this);
    }

    internal void EndBatch()
    {
        if (batchDepth == 0) return;
        if (--batchDepth > 0 || !batchDirty) return;
        batchDirty = false;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) Changed();
    }

    /// <summary>Waits until every commit made so far is on disk (or has failed).</summary>
    public void Flush()
    {
        lock (writeGate)
        {
            while (writing) Monitor.Wait(writeGate);
        }
    }

    private bool PendingOrWriting { get { lock (writeGate) return writing || pendingCount >= 0; } }
    private bool OnDisk { get { lock (writeGate) return onDisk; } }

    private void Changed()
    {
        if (batchDepth > 0) { batchDirty = true; return; }
        Save();
    }

    private void Load()
    {
        // A temporary file left by a crash mid-write is not trusted; the main file still holds the last good state.
        if (!File.Exists(FilePath)) return;
        onDisk = true;
        string[] lines;
        try { lines = File.ReadAllLines(FilePath, Encoding.UTF8); }
        catch (Exception e)
        {
            log.Error($"Saved progress could not be read ({e.Message}); starting from empty values.");
            return;
        }
        // Every line that reads is kept: one damaged line must not cost the player the rest.
        var dropped = new List<int>();
        bool headerOk = lines.Length > 0 && lines[0] == Header;
        for (int i = headerOk ? 1 : 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            int eq = line.LastIndexOf('=');
            if (eq < 0 || !int.TryParse(line.AsSpan(eq + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
            {
                dropped.Add(i + 1);
                continue;
            }
            values[Unescape(line[..eq])] = v;
        }
        if (headerOk && dropped.Count == 0) return;

        var problem = headerOk ? "" : "missing header";
        if (dropped.Count > 0)
        {
            var shown = string.Join(", ", dropped.Take(20));
            if (dropped.Count > 20) shown += $" and {dropped.Count - 20} more";
            problem += (problem.Length > 0 ? "; " : "") + (dropped.Count == 1 ? "line " : "lines ") + shown + " dropped";
        }
        // Never overwrite an earlier damaged copy: it may be the only record of that progress.
        var stamp = FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var aside = stamp;
        for (int n = 2; File.Exists(aside); n++) aside = stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        string kept = $"{values.Count} {(values.Count == 1 ? "key" : "keys")} kept";
        try
        {
            File.Move(FilePath, aside, false);
            log.Error($"Saved progress at {FilePath} is damaged ({problem}); {kept}, the damaged copy was set aside as {Path.GetFileName(aside)}.");
        }
        catch (Exception e)
        {
            log.Error($"Saved progress at {FilePath} is damaged ({problem}) and could not be set aside ({e.Message}); {kept}.");
            return;
        }
        // What was kept goes back to disk now, so a restart before the next save still finds it.
        if (values.Count > 0)
        {
            var keys = values.Keys.ToArray();
            WriteNow(Serialize(keys, values.Values.ToArray(), keys.Length));
        }
    }

    private static string Serialize(string[] keys, int[] vals, int count)
    {
        Array.Sort(keys, vals, 0, count, StringComparer.Ordinal);
        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
        for (int i = 0; i < count; i++)
            sb.Append(Escape(keys[i])).Append('=').Append(vals[i].ToString(CultureInfo.InvariantCulture)).Append('\n');
        return sb.ToString();
    }

    private void Save()
    {
        lock (writeGate)
        {
            // A newer snapshot replaces one still waiting: each holds every key, so skipping is safe.
            if (pendingKeys.Length < values.Count)
            {
                pendingKeys = new string[values.Count * 2];
                pendingValues = new int[values.Count * 2];
            }
            int n = 0;
            foreach (var kv in values)
            {
                pendingKeys[n] = kv.Key;
                pendingValues[n++] = kv.Value;
            }
            pendingCount = n;
            if (writing) return;
            writing = true;
        }
        if (background) StoreWriter.Enqueue(this);
        else DrainWrites();
    }

    internal void DrainWrites()
    {
        while (true)
        {
            int count;
            lock (writeGate)
            {
                if (pendingCount < 0)
                {
                    writing = false;
                    Monitor.PulseAll(writeGate);
                    return;
                }
                // Swap the snapshot for the writer's buffers; the game thread fills the other pair next time.
                (pendingKeys, writerKeys) = (writerKeys, pendingKeys);
                (pendingValues, writerValues) = (writerValues, pendingValues);
                count = pendingCount;
                pendingCount = -1;
                if (pendingKeys.Length < writerKeys.Length)
                {
                    pendingKeys = new string[writerKeys.Length];
                    pendingValues = new int[writerKeys.Length];
                }
            }
            WriteNow(Serialize(writerKeys, writerValues, count));
        }
    }

    private void WriteNow(string text)
    {
        var tmp = FilePath + ".tmp";
        try
        {
            if (!folderReady) throw new DirectoryNotFoundException("the saved progress folder could not be made");
            BeforeWrite?.Invoke(text);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Encoding.UTF8.GetBytes(text);
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(true);
            }
            // Keep the old file until the new one is on disk.
            File.Move(tmp, FilePath, true);
            lock (writeGate) { writeCount++; onDisk = true; }
        }
        catch (Exception e)
        {
            // A full disk, a read-only folder or a file-size limit: the old file stays as it was.
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch { /* the old file is what matters */ }
            bool first;
            lock (writeGate)
            {
                first = lastFailure != e.Message;
                failureCount++;
                lastFailure = e.Message;
            }
            if (first) log.Error($"Saved progress could not be written ({e.Message}); the values stay in memory.");
        }
    }

    // One pass each way, so a key holding a backslash before 'e' or 'n' comes back as it went in.
    private static string Escape(string key)
    {
        var sb = new StringBuilder(key.Length + 4);
        foreach (char c in key)
        {
            switch (c)
            {
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '=': sb.Append("\\e"); break;
                default: sb.Append(c); break;
            }
        }
        return sb.ToString();
    }

    private static string Unescape(string key)
    {
        if (key.IndexOf('\\') < 0) return key;
        var sb = new StringBuilder(key.Length);
        for (int i = 0; i < key.Length; i++)
        {
            char c = key[i];
            if (c != '\\' || i + 1 >= key.Length) { sb.Append(c); continue; }
            char n = key[++i];
            switch (n)
            {
                case '\\': sb.Append('\\'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 'e': sb.Append('='); break;
                default: sb.Append(c).Append(n); break;
            }
        }
        return sb.ToString();
    }
}

/// <summary>
/// The one thread that writes background stores' commits. Handing a commit to it queues the store and nothing else:
/// the thread pool, which did this before, could make a worker thread on the game thread (its idle ones retire
/// after seconds), 136 bytes in a win's frame.
/// </summary>
internal static class StoreWriter
{
    private static readonly object gate = new();
    // A store is queued at most once until its writes are drained, so this holds every store there is.
    private static readonly Queue<KeyValueStore> queue = new(64);
    private static Thread? thread;

    public static void Start()
    {
        lock (gate)
        {
            if (thread != null) return;
            thread = new Thread(Run) { IsBackground = true, Name = "saved progress writer" };
            thread.Start();
        }
    }

    public static void Enqueue(KeyValueStore store)
    {
        lock (gate)
        {
            queue.Enqueue(store);
            Monitor.Pulse(gate);
        }
    }

    private static void Run()
    {
        while (true)
        {
            KeyValueStore store;
            lock (gate)
            {
                while (queue.Count == 0) Monitor.Wait(gate);
                store = queue.Dequeue();
            }
            store.DrainWrites();
        }
    }
}

/// <summary>Stores that write in the background finish their last commit before the process exits.</summary>
internal static class ExitFlush
{
    private static readonly List<WeakReference<KeyValueStore>> stores = new();
    private static bool hooked;

    public static void Watch(KeyValueStore store)
    {
        lock (stores)
        {
            foreach (var w in stores)
                if (w.TryGetTarget(out var s) && ReferenceEquals(s, store)) return;
            stores.RemoveAll(static w => !w.TryGetTarget(out _));
            stores.Add(new WeakReference<KeyValueStore>(store));
            if (hooked) return;
            hooked = true;
            AppDomain.CurrentDomain.ProcessExit += static (_, _) => FlushAll();
        }
    }

    private static void FlushAll()
    {
        List<KeyValueStore> live = new();
        lock (stores)
            foreach (var w in stores)
                if (w.TryGetTarget(out var s)) live.Add(s);
        foreach (var s in live) s.Flush();
    }
}

/// <summary>A scope of <see cref="KeyValueStore.Batch"/>: its end commits the keys set inside it.</summary>
public readonly struct StoreBatch : IDisposable
{
    private readonly KeyValueStore? store;
    internal StoreBatch(KeyValueStore store) { this.store = store; }
    public void Dispose() => store?.EndBatch();
}

/// <summary>
/// A file-size limit sends SIGXFSZ on the write that passes it, and its default action ends the
/// process. Caught, the write fails with an ordinary error instead and the old file stays.
/// </summary>
internal static class FileSizeSignal
{
    private const int SigXfsz = 25; // the same number on Linux and macOS
    private static System.Runtime.InteropServices.PosixSignalRegistration? registration;
    private static readonly object gate = new();

    public static void Ignore()
    {
        if (OperatingSystem.IsWindows() || registration != null) return;
        lock (gate)
        {
            if (registration != null) return;
            try { registration = System.Runtime.InteropServices.PosixSignalRegistration.Create((System.Runtime.InteropServices.PosixSignal)SigXfsz, static c => c.Cancel = true); }
            catch (Exception) { /* not supported here: nothing more can be done */ }
        }
    }
}
