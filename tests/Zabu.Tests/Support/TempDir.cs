namespace Zabu.Tests.Support;

public sealed class TempDir : IDisposable
{
    public string path { get; } = Directory.CreateTempSubdirectory("zabu-test-").FullName;
    public string this[string name] => Path.Combine(path, name);
    public void Dispose() { try { Directory.Delete(path, true); } catch (IOException) { } }
}
