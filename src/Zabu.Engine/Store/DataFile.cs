namespace Zabu.Engine;

/// <summary>
/// Data the game keeps beside its settings (a game to continue, say) in a file of its own:
/// written whole and atomically as the settings are (temporary file, flush, rename, folder sync),
/// read back with a size limit, and, when the game cannot use what it finds, moved aside under a
/// name of its own, never deleted. Without a folder (tests) the data lives in memory only.
/// </summary>
public sealed class DataFile
{
    private readonly SettingsFiles _files = new();
    private byte[]? _memory;

    /// <param name="path">the file, or null to keep the data in memory</param>
    public DataFile(string? path) => this.path = path;

    public string? path { get; }

    /// <summary>Whether there is anything to read.</summary>
    public bool exists => path == null ? _memory != null : File.Exists(path);

    /// <summary>The bytes of the file, or null when there is none; a file larger than the limit is refused as damaged.</summary>
    /// <exception cref="IOException">the file is there but cannot be read, or is too large</exception>
    public byte[]? Read(int limit)
    {
        if (path == null) return _memory;
        // Left by a write that was cut short; the file itself is still the last whole one.
        try { if (File.Exists(path + ".tmp")) File.Delete(path + ".tmp"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (!File.Exists(path)) return null;
        try
        {
            var bytes = _files.Read(path, limit);
            if (bytes.Length > limit) throw new IOException($"it is larger than {limit} bytes");
            return bytes;
        }
        catch (UnauthorizedAccessException e) { throw new IOException(e.Message, e); }
    }

    /// <summary>Writes the bytes in place of the file; false (and the reason logged) when they cannot be written.</summary>
    public bool Write(byte[] bytes)
    {
        if (path == null) { _memory = bytes; return true; }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            _files.WriteAtomically(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot write {path}: {e.Message}");
            return false;
        }
    }

    public void Delete()
    {
        if (path == null) { _memory = null; return; }
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"cannot remove {path}: {e.Message}"); }
    }

    /// <summary>Moves the file aside as (name).damaged-(time)-(n) and returns that name; null when it cannot be moved (it is then left as it is).</summary>
    public string? SetAside()
    {
        if (path == null) { _memory = null; return null; }
        return SettingsStore.PlaceAside(path, p => File.Move(path, p));
    }
}
