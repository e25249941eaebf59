using System.Runtime.InteropServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Zabu.Engine;

/// <summary>Why the stored settings cannot be kept on disk for now; the player is told once.</summary>
public enum SettingsTrouble
{
    None,
    /// <summary>The file is there but cannot be read: it is left alone and changes stay in memory.</summary>
    CannotRead,
    /// <summary>A change could not be written (full disk, folder not writable); it stays in memory.</summary>
    CannotWrite,
    /// <summary>Another copy of the game holds the folder: this copy never writes to it.</summary>
    InUse,
    /// <summary>
    /// The folder's path, as the environment gives it, is not text the game can name a folder by (bytes
    /// that are not UTF-8): no folder is used at all, rather than one of a look-alike name.
    /// </summary>
    PathUnusable,
}

/// <summary>
/// Where the settings go: a folder, or none when the environment names one by a path that cannot be
/// represented, with that path as it can be shown (bad bytes as \xNN) and the variable it came from.
/// </summary>
public readonly record struct SettingsFolder(string? path, string? refusedPath = null, string? variable = null);

/// <summary>The file operations the store relies on, apart so that tests can make them fail.</summary>
internal class SettingsFiles
{
    public virtual byte[] Read(string path, int limit)
    {
        // A named pipe in the file's place would hold the game before its first frame, waiting for a writer.
        if (PlainFile.IsSpecial(path)) throw new IOException("it is not a plain file (a pipe or a device)");
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        // Read no more than one byte past the limit: a huge file is refused, never loaded whole.
        var buffer = new byte[(int)Math.Min(fs.Length, limit + 1L)];
        int n = 0, got;
        while (n < buffer.Length && (got = fs.Read(buffer, n, buffer.Length - n)) > 0) n += got;
        return n == buffer.Length ? buffer : buffer[..n];
    }

    /// <summary>
    /// Writes the bytes to a temporary file, flushes it to the disk, renames it over the file and syncs
    /// the folder. A symbolic link is written through (its target changes, the link stays), and the
    /// file keeps the permissions the player gave it.
    /// </summary>
    public virtual void WriteAtomically(string path, byte[] bytes)
    {
        path = Target(path);
        var tmp = path + ".tmp";
        UnixFileMode? mode = OperatingSystem.IsWindows() || !File.Exists(path) ? null : File.GetUnixFileMode(path);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            if (mode is { } m && !OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, m);
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            // A half-written temporary file on a full disk would only take the space a later write needs.
            try { File.Delete(tmp); } catch (Exception) { }
            throw;
        }
        SyncFolder(Path.GetDirectoryName(path)!);
    }

    /// <summary>The file a path names in the end: itself, or the target its symbolic links lead to.</summary>
    public static string Target(string path)
    {
        try { return File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? path; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return path; }
    }

    /// <summary>Makes the rename itself durable: without it a power cut may bring back the old file.</summary>
    public static void SyncFolder(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd = Posix.open(dir, 0 /* O_RDONLY */);
        if (fd < 0) return;
        Posix.fsync(fd);
        Posix.close(fd);
    }

    private static class Posix
    {
        [DllImport("libc", SetLastError = true)] public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
        [DllImport("libc", SetLastError = true)] public static extern int fsync(int fd);
        [DllImport("libc")] public static extern int close(int fd);
    }
}

/// <summary>
/// The persistent key-value settings: text and integer values held in memory and written
/// atomically (temporary file, flush, rename, folder sync) on every change. What cannot be
/// read is never lost: a damaged file is moved aside under a name of its own and the game
/// starts afresh; single bad values are dropped with a copy of the file kept aside; a file
/// that cannot be read at all is left alone and the settings stay in memory.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";
    public const string LockName = "zabu.lock";
    /// <summary>The settings of this game are a few hundred bytes: anything past this is not ours.</summary>
    public const int MaxFileBytes = 256 * 1024;
    /// <summary>The longest text a value may hold (the summary record is the longest, about 1 KB).</summary>
    public const int MaxTextLength = 16 * 1024;

    // Only the plain reader and writer of the JSON library are used: its document and node types
    // bring the serializer's machinery into memory, which a file of a few keys does not need.
    private static readonly JsonReaderOptions ReaderOptions = new() { MaxDepth = 8 };
    // Non-ASCII letters (names in Sinhala or Tamil) stay readable in the file; quotes, backslashes
    // and control characters get the standard escapes.
    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>One stored value: a text, or a whole number when <paramref name="text"/> is null.</summary>
    private readonly record struct Value(string? text, long number);

    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    // Keys whose file value is a number written as text ("3": "7"): they still read as that number.
    private readonly HashSet<string> _numericText = new(StringComparer.Ordinal);
    private readonly string? _dir;
    private readonly SettingsFiles _files;
    private bool _memoryOnly;
    private FileStream? _lock;

    public string? filePath => _dir == null ? null : Path.Combine(_dir, FileName);

    /// <summary>The first reason since start that changes are not kept on disk; None while all is well.</summary>
    public SettingsTrouble trouble { get; private set; }

    /// <summary>
    /// Where a damaged settings file was put aside this run (moved whole, or copied before its bad
    /// values were dropped); null while nothing was damaged. The player is told where it is.
    /// </summary>
    public string? damagedCopy { get; private set; }

    /// <summary>Whether the damage reset every setting (the whole file was put aside), not only some values.</summary>
    public bool resetWhole { get; private set; }

    // One write at a time in the process, and none started once the process is ending (HoldWrites).
    private static readonly object WriteGate = new();
    // The last write failed: the file may lag behind memory, so an unchanged value is written too.
    private bool _unsaved;

    /// <summary>A store kept only in memory (for tests).</summary>
    public SettingsStore() => _files = new SettingsFiles();

    /// <summary>
    /// A store backed by settings.json in the given folder. With <paramref name="exclusive"/> the
    /// folder is claimed for this process (a lock file, released when the process ends): if another
    /// copy of the game holds it, this store reads the file but never writes it.
    /// </summary>
    public SettingsStore(string directory, bool exclusive = false) : this(directory, exclusive, new SettingsFiles()) { }

    internal SettingsStore(string directory, bool exclusive, SettingsFiles files)
    {
        _dir = directory;
        _files = files;
        if (exclusive && !Claim()) { _memoryOnly = true; Report(SettingsTrouble.InUse); }
        Load();
    }

    /// <summary>The user's configuration folder for this game, per desktop convention; null when it cannot be represented (<see cref="Locate"/>).</summary>
    public static string? DefaultDirectory() => Locate().path;

    /// <summary>
    /// The user's configuration folder for this game, per desktop convention (ZABU_CONFIG_DIR first).
    /// A variable whose bytes are not UTF-8 would be read with U+FFFD in their place and name
    /// another folder, one the player never chose: such a path is refused, not used.
    /// </summary>
    public static SettingsFolder Locate()
    {
        string? refused = null;
        if (Variable("ZABU_CONFIG_DIR", ref refused) is { } env) return Folder("ZABU_CONFIG_DIR", env, refused, "");
        if (OperatingSystem.IsWindows())
        {
            var appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            return Folder("APPDATA", appData, LoneSurrogates(appData), "Zabu");
        }
        if (OperatingSystem.IsMacOS())
            return Folder("HOME", Variable("HOME", ref refused) ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), refused, Path.Combine("Library", "Application Support", "Zabu"));
        if (Variable("XDG_CONFIG_HOME", ref refused) is { } xdg) return Folder("XDG_CONFIG_HOME", xdg, refused, "zabu");
        return Folder("HOME", Variable("HOME", ref refused) ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), refused, Path.Combine(".config", "zabu"));
    }

    private static SettingsFolder Folder(string variable, string value, string? refused, string under)
    {
        if (refused == null) return new SettingsFolder(under.Length == 0 ? value : Path.Combine(value, under));
        return new SettingsFolder(null, under.Length == 0 ? refused : refused + Path.DirectorySeparatorChar + under, variable);
    }

    /// <summary>
    /// A variable's value, or null when it is not set or empty. A value that cannot name a folder as it
    /// is comes back too, with <paramref name="refused"/> set to it as it can be shown (each byte that is
    /// not UTF-8 as \xNN, a lone surrogate as \uNNNN). On Unix the bytes themselves are read: the
    /// runtime hands such a variable over with U+FFFD in place of the bad bytes, or not at all.
    /// </summary>
    internal static string? Variable(string name, ref string? refused)
    {
        if (!OperatingSystem.IsWindows() && RawVariable(name) is { Length: > 0 } bytes)
        {
            if (System.Text.Unicode.Utf8.IsValid(bytes)) return Encoding.UTF8.GetString(bytes);
            refused = Escaped(bytes);
            return refused;
        }
        // Set by the process itself (the C library's copy never hears of it), or on Windows.
        var value = Environment.GetEnvironmentVariable(name);
        if (string.IsNullOrEmpty(value)) return null;
        refused = LoneSurrogates(value);
        return value;
    }

    /// <summary>The text with each lone surrogate written as \uNNNN, or null when it has none.</summary>
    internal static string? LoneSurrogates(string value)
    {
        for (int i = 0; i < value.Length; i++)
        {
            if (!char.IsSurrogate(value[i])) continue;
            if (char.IsHighSurrogate(value[i]) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1])) { i++; continue; }
            var shown = new StringBuilder();
            foreach (var c in value) shown.Append(char.IsSurrogate(c) ? $"\\u{(int)c:X4}" : c.ToString());
            return shown.ToString();
        }
        return null;
    }

    /// <summary>The text of UTF-8 bytes with each byte that does not belong to a character written as \xNN.</summary>
    internal static string Escaped(ReadOnlySpan<byte> bytes)
    {
        var shown = new StringBuilder();
        while (!bytes.IsEmpty)
        {
            var status = System.Text.Rune.DecodeFromUtf8(bytes, out var rune, out int used);
            if (status == System.Buffers.OperationStatus.Done) shown.Append(rune.ToString());
            else for (int i = 0; i < used; i++) shown.Append($"\\x{bytes[i]:X2}");
            bytes = bytes[used..];
        }
        return shown.ToString();
    }

    private static unsafe byte[]? RawVariable(string name)
    {
        byte* p = Posix.getenv(name);
        return p == null ? null : MemoryMarshal.CreateReadOnlySpanFromNullTerminated(p).ToArray();
    }

    private static unsafe class Posix
    {
        [DllImport("libc")] public static extern byte* getenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    }

    /// <summary>
    /// A store for a run whose settings folder was refused (<see cref="Locate"/>): everything is kept
    /// in memory, and the player is told why, with the path as it can be shown.
    /// </summary>
    public static SettingsStore Refused(SettingsFolder folder)
    {
        var store = new SettingsStore();
        store.Report(SettingsTrouble.PathUnusable);
        store.troubleDetail = folder.refusedPath;
        return store;
    }

    /// <summary>What the player is told with <see cref="trouble"/> (a path that was refused), or null.</summary>
    public string? troubleDetail { get; private set; }

    private bool Claim()
    {
        var path = Path.Combine(_dir!, LockName);
        try
        {
            Directory.CreateDirectory(_dir!);
            // On Unix FileShare.None takes an advisory lock on the file, which the system drops with the process.
            _lock = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return true;
        }
        catch (IOException e) when (e.HResult == 11 || e.HResult == 35 || e.HResult == unchecked((int)0x80070020))
        {
            Log.Warn($"settings: another copy of the game is using {_dir}; this copy keeps its changes in memory");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No lock can be had at all (a full or read-only folder): the writes will say what is wrong.
            Log.Warn($"settings: cannot create {path}: {e.Message}");
            return true;
        }
    }

    private void Report(SettingsTrouble t)
    {
        if (trouble == SettingsTrouble.None) trouble = t;
    }

    private void Load()
    {
        var path = filePath!;
        var tmp = SettingsFiles.Target(path) + ".tmp";
        if (!_memoryOnly && File.Exists(tmp))
        {
            // Left by a write that was cut short; the file itself is still the last whole one.
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        if (Directory.Exists(path)) { Damaged(path, "it is a folder, not a file"); return; }
        if (!File.Exists(path)) return;
        byte[] bytes;
        try { bytes = _files.Read(path, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _memoryOnly = true;
            Report(SettingsTrouble.CannotRead);
            Log.Error($"settings: cannot read {path}: {e.Message}; it is left as it is and changes are kept in memory only");
            return;
        }
        if (bytes.Length > MaxFileBytes) { Damaged(path, $"it is larger than {MaxFileBytes} bytes"); return; }

        var bad = new List<string>();
        try { Parse(bytes, bad); }
        catch (Exception e) when (e is JsonException or InvalidOperationException or DecoderFallbackException)
        {
            _values.Clear();
            _numericText.Clear();
            Damaged(path, e.Message);
            return;
        }
        if (bad.Count == 0) return;
        // The good keys are kept; the file as it was is copied aside so that the bad values are not lost.
        var copy = _memoryOnly ? null : CopyAside(path, bytes);
        damagedCopy ??= copy;
        Log.Error($"settings: {path} has damaged values ({string.Join("; ", bad)}); " +
                  (copy != null ? $"kept the file as {copy} and " : "") + "went on with the other keys");
        if (copy != null) Save();
    }

    private static string? CopyAside(string path, byte[] bytes) =>
        PlaceAside(path, p => { using var fs = new FileStream(p, FileMode.CreateNew, FileAccess.Write); fs.Write(bytes); });

    /// <summary>
    /// Drops a stored value the game cannot use (one no build of it writes, or damaged in the file),
    /// as a damaged value is dropped at load: the file as it was is copied aside first, for the
    /// caller to tell the player where. Returns the copy's name, or null when there was no such key or no copy
    /// could be kept (the value is dropped from memory either way).
    /// </summary>
    public string? DropDamaged(string key, string why)
    {
        if (!_values.ContainsKey(key)) return null;
        var path = filePath;
        string? copy = null;
        if (path != null && !_memoryOnly && File.Exists(path))
        {
            try { copy = CopyAside(path, _files.Read(path, MaxFileBytes)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"settings: cannot read {path} to keep a copy: {e.Message}"); }
        }
        Log.Error($"settings: the value of \"{Printable(key)}\" is damaged ({why}); " + (copy != null ? $"kept the file as {copy} and " : "") + "dropped it");
        _values.Remove(key);
        _numericText.Remove(key);
        Save();
        return copy;
    }

    private void Parse(byte[] bytes, List<string> bad)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[3..];
        // The whole text is checked first: a file broken anywhere is refused as a whole before any key is taken.
        var check = new Utf8JsonReader(span, ReaderOptions);
        while (check.Read()) { }
        var r = new Utf8JsonReader(span, ReaderOptions);
        r.Read();
        if (r.TokenType != JsonTokenType.StartObject) throw new JsonException("the top level is not an object");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            var key = r.GetString()!;   // a key that is not proper text throws, which makes the whole file damaged
            if (!seen.Add(key)) throw new JsonException($"the key \"{Printable(key)}\" appears twice");
            r.Read();
            string? why = null;
            switch (r.TokenType)
            {
                case JsonTokenType.String:
                    string? s = null;
                    try { s = r.GetString(); }
                    catch (InvalidOperationException) { why = "text that is not proper UTF-8 or UTF-16"; }
                    if (s != null && s.Length > MaxTextLength) why = $"text longer than {MaxTextLength} characters";
                    else if (s != null)
                    {
                        _values[key] = new Value(s, 0);
                        if (long.TryParse(s, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out _))
                            _numericText.Add(key);
                    }
                    break;
                case JsonTokenType.Number:
                    if (r.TryGetInt64(out var n)) _values[key] = new Value(null, n);
                    else why = "a number that is not a whole number of the usual size";
                    break;
                default:
                    why = $"a value of kind {KindName(r.TokenType)}";
                    r.Skip();
                    break;
            }
            if (why != null) bad.Add($"\"{Printable(key)}\": {why}");
        }
    }

    /// <summary>How the log names a value that is neither text nor a number.</summary>
    private static string KindName(JsonTokenType t) => t switch
    {
        JsonTokenType.StartObject => "Object",
        JsonTokenType.StartArray => "Array",
        JsonTokenType.True => "True",
        JsonTokenType.False => "False",
        JsonTokenType.Null => "Null",
        _ => t.ToString(),
    };

    private static string Printable(string s) => s.Length > 40 ? s[..40] + "…" : s;

    /// <summary>A damaged file (or a folder in its place) is moved aside, never deleted, and the store starts empty.</summary>
    private void Damaged(string path, string why)
    {
        if (_memoryOnly)
        {
            Log.Error($"settings: {path} is damaged ({why}); another copy of the game owns it, so it is left as it is");
            return;
        }
        bool folder = Directory.Exists(path);
        var aside = PlaceAside(path, p => { if (folder) Directory.Move(path, p); else File.Move(path, p); });
        if (aside != null)
        {
            damagedCopy = aside;
            resetWhole = true;
            Log.Error($"settings: {path} is damaged ({why}); kept it as {aside} and started with an empty store");
        }
        else
        {
            _memoryOnly = true;
            Report(SettingsTrouble.CannotWrite);
            Log.Error($"settings: {path} is damaged ({why}) and cannot be moved aside; it is left as it is and changes are kept in memory only");
        }
    }

    private static int _asideCount;

    /// <summary>
    /// Puts something aside as settings.json.damaged-(time)-(n), a name no earlier copy has, and
    /// returns that name; null when it cannot be done.
    /// </summary>
    internal static string? PlaceAside(string path, Action<string> put)
    {
        var stamp = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        for (int attempt = 0; attempt < 1000; attempt++)
        {
            var candidate = $"{stamp}-{Interlocked.Increment(ref _asideCount)}";
            if (Path.Exists(candidate)) continue;
            try { put(candidate); return candidate; }
            catch (IOException) when (Path.Exists(candidate)) { }   // taken meanwhile: the next number
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"settings: cannot keep a copy as {candidate}: {e.Message}");
                return null;
            }
        }
        return null;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The text under the key, or empty text when absent or not text.</summary>
    public string GetString(string key, string fallback = "") =>
        _values.TryGetValue(key, out var v) && v.text != null ? v.text : fallback;

    /// <summary>The number under the key, or 0 when absent or not a number (a number the file held as text counts).</summary>
    public int GetInt(string key, int fallback = 0)
    {
        if (!_values.TryGetValue(key, out var v)) return fallback;
        long n = v.number;
        if (v.text != null && !(_numericText.Contains(key) &&
                long.TryParse(v.text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out n)))
            return fallback;
        return (int)Math.Clamp(n, int.MinValue, int.MaxValue);
    }

    // Setting a value to what it already is writes nothing: the file is the same either way, and
    // a write costs a flush to the disk (the game sets its language each time a table starts).
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length > MaxTextLength) throw new ArgumentException($"a stored text may hold at most {MaxTextLength} characters", nameof(value));
        bool same = _values.TryGetValue(key, out var old) && old.text == value;
        _values[key] = new Value(value, 0);
        _numericText.Remove(key);
        if (!same || _unsaved) Save();
    }

    public void SetInt(string key, int value)
    {
        bool same = _values.TryGetValue(key, out var old) && old.text == null && old.number == value;
        _values[key] = new Value(null, value);
        _numericText.Remove(key);
        if (!same || _unsaved) Save();
    }

    public void DeleteKey(string key) { if (_values.Remove(key)) { _numericText.Remove(key); Save(); } }

    public void DeleteAll()
    {
        bool empty = _values.Count == 0;
        _values.Clear();
        _numericText.Clear();
        if (!empty || _unsaved) Save();
    }

    /// <summary>
    /// For a process that is about to end at once: waits up to the given time for a write in
    /// progress to finish, then lets no other write begin. Whether no write was left unfinished.
    /// </summary>
    public static bool HoldWrites(TimeSpan wait) => Monitor.TryEnter(WriteGate, wait);

    private void Save()
    {
        if (_dir == null || _memoryOnly) return;
        var path = filePath!;
        lock (WriteGate)
        {
            try
            {
                var bytes = Written();
                Directory.CreateDirectory(_dir);
                _files.WriteAtomically(path, bytes);
                _unsaved = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The value stays in memory; the next change tries again.
                _unsaved = true;
                Report(SettingsTrouble.CannotWrite);
                Log.Error($"settings: cannot write {path}: {e.Message}; the change is kept in memory");
            }
        }
    }

    /// <summary>The file as it is written: one object, keys in ordinal order, two-space indents.</summary>
    private byte[] Written()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            foreach (var (k, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                if (v.text != null) w.WriteString(k, v.text);
                else w.WriteNumber(k, v.number);
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
