namespace Engine.Storage;

/// <summary>
/// Key-value preferences: integer and text values, kept in memory and saved on request.
/// </summary>
/// <remarks>
/// - <see cref="Save()"/> writes only what changed since the last save, as one record appended to a journal and
///   flushed to disk (see <see cref="PrefsStore"/>): its cost does not grow with the number of values, which
///   matters because the download ledger is saved once per file and may hold every file of the game.
///   <see cref="Save(bool)"/> with false leaves the flush to the next flushed save, the first save a second or
///   more after the last flush, or the close: for saves that a power cut may lose without harm.
/// - A kill at any instant leaves every value of the last finished save, or the state before it; a damaged store
///   is set aside with a warning and starts empty.
/// - Thread-safe; the launcher uses it from the main thread.
/// </remarks>
public static class Prefs
{
    private static readonly object s_gate = new();
    private static readonly object s_saveGate = new();
    private static Dictionary<string, object> s_values = new(StringComparer.Ordinal);
    // Keys changed since the last save, with their new value; null for a removed key.
    private static Dictionary<string, object?> s_changed = new(StringComparer.Ordinal);
    private static PrefsStore? s_store;
    private static string? s_path;

    /// <summary>The name the store was opened with; its files are named after it.</summary>
    public static string? FilePath
    {
        get { lock (s_gate) return s_path; }
    }

    /// <summary>The lock file that the store named by <paramref name="path"/> holds while it is open.</summary>
    public static string LockFileOf(string path) => PrefsStore.LockName(path);

    /// <summary>Loads the store named by <paramref name="path"/> (nothing there: empty store).</summary>
    /// <remarks>A JSON file at <paramref name="path"/>, as earlier versions saved, is carried over once.</remarks>
    /// <exception cref="LockedByAnotherException">Another process has the store open; nothing was read or written.</exception>
    public static void Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        lock (s_saveGate)
        {
            // The store's lock excludes a second open of the same files, this process included: the open one goes.
            if (s_path != null && string.Equals(PrefsStore.LockName(Path.GetFullPath(s_path)), PrefsStore.LockName(Path.GetFullPath(path)), StringComparison.Ordinal))
            {
                lock (s_gate)
                {
                    s_store?.Dispose();
                    s_store = null;
                }
            }
            var values = new Dictionary<string, object>(StringComparer.Ordinal);
            var store = PrefsStore.Open(path, values);
            lock (s_gate)
            {
                s_store?.Dispose();
                s_store = store;
                s_values = values;
                s_changed = new(StringComparer.Ordinal);
                s_path = path;
            }
        }
    }

    /// <summary>Drops every value and detaches from any file (tests).</summary>
    public static void Reset()
    {
        lock (s_saveGate)
        lock (s_gate)
        {
            s_store?.Dispose();
            s_store = null;
            s_values = new(StringComparer.Ordinal);
            s_changed = new(StringComparer.Ordinal);
            s_path = null;
        }
    }

    internal sealed record State(PrefsStore? Store, Dictionary<string, object> Values, Dictionary<string, object?> Changed, string? Path);

    /// <summary>Takes the current values and open store away, leaving an empty store on no file; nothing is closed.</summary>
    internal static State Detach()
    {
        lock (s_saveGate)
        lock (s_gate)
        {
            var state = new State(s_store, s_values, s_changed, s_path);
            s_store = null;
            s_values = new(StringComparer.Ordinal);
            s_changed = new(StringComparer.Ordinal);
            s_path = null;
            return state;
        }
    }

    /// <summary>Closes the current store and puts back a detached one with its unsaved changes.</summary>
    internal static void Attach(State state)
    {
        lock (s_saveGate)
        lock (s_gate)
        {
            if (!ReferenceEquals(s_store, state.Store)) s_store?.Dispose();
            (s_store, s_values, s_changed, s_path) = (state.Store, state.Values, state.Changed, state.Path);
        }
    }

    /// <summary>The values saved in the store named by <paramref name="path"/>, read from disk without opening it.</summary>
    public static IReadOnlyDictionary<string, object> ReadSaved(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return PrefsStore.ReadSaved(path);
    }

    public static void SetInt(string key, int value) => Set(key, value);

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (s_gate) return s_values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (s_gate) return s_values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public static bool HasKey(string key)
    {
        lock (s_gate) return s_values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_gate)
        {
            if (s_values.Remove(key)) s_changed[key] = null;
        }
    }

    private static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_gate)
        {
            s_values[key] = value;
            s_changed[key] = value;
        }
    }

    /// <summary>Makes the changes since the last save durable; without a store (never opened) it does nothing.</summary>
    /// <remarks>On failure the changes stay pending, so a later save retries them.</remarks>
    public static void Save() => Save(flushToDisk: true);

    /// <summary>
    /// Writes the changes since the last save to the store's files, where a killed process keeps them; with
    /// <paramref name="flushToDisk"/> also to the disk, together with every earlier save, so that a power cut
    /// keeps them too. Without it the flush follows with the next flushed save, with the first save a second or
    /// more after the last flush, or when the store is closed.
    /// </summary>
    /// <remarks>On failure the changes stay pending, so a later save retries them.</remarks>
    public static void Save(bool flushToDisk)
    {
        lock (s_saveGate)
        {
            PrefsStore? store;
            KeyValuePair<string, object?>[] changes;
            lock (s_gate)
            {
                store = s_store;
                if (store == null) return;
                changes = s_changed.ToArray();
                if (changes.Length > 0) s_changed = new(StringComparer.Ordinal);
            }
            try
            {
                store.Save(changes, AllValues, flushToDisk);
            }
            catch
            {
                lock (s_gate)
                {
                    foreach (var (key, value) in changes) s_changed.TryAdd(key, value);
                }
                throw;
            }
        }
    }

    /// <summary>Whether saves were written that still wait for their flush to disk.</summary>
    internal static bool HasUnflushedSaves
    {
        get { lock (s_saveGate) return s_store?.HasUnflushed ?? false; }
    }

    // Values set after the changes were taken may be included: they are saved again with the next save, and
    // replaying a later value over an earlier one gives the same result.
    private static KeyValuePair<string, object>[] AllValues()
    {
        lock (s_gate) return s_values.ToArray();
    }
}
