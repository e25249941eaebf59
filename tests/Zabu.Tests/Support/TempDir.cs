namespace Zabu.Tests.Support;

public sealed class TempDir : IDisposable
{
    public string path { get; }
    public string this[string name] => Path.Combine(path, name);

    /// <summary>A new folder in the system's temporary folder, or under <paramref name="parent"/>.</summary>
    public TempDir(string? parent = null) =>
        path = parent == null
            ? Directory.CreateTempSubdirectory("zabu-test-").FullName
            : Directory.CreateDirectory(Path.Combine(parent, "zabu-test-" + Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose() { try { Directory.Delete(path, true); } catch (IOException) { } }
}
