namespace Zabu.Engine;

/// <summary>One message to the player: a text key of the string table, and what its "{0}" stands for.</summary>
public sealed record Notice(string key, string detail = "");

/// <summary>
/// Messages the player is to read once a run (settings that cannot be kept, damaged files put
/// aside, missing parts of the installation), in the order they were asked for. The game shows
/// them one at a time; whatever finds something to say posts it here.
/// </summary>
public sealed class NoticeBoard
{
    private readonly Queue<Notice> _waiting = new();
    private readonly HashSet<string> _posted = new(StringComparer.Ordinal);

    /// <summary>
    /// Asks for the message; a key already posted this run is not said again, unless it answers
    /// something the player did <paramref name="everyTime"/> (such as where a file was written). Whether it was new.
    /// </summary>
    public bool Post(string key, string detail = "", bool everyTime = false)
    {
        lock (_waiting)
        {
            if (!_posted.Add(key) && !everyTime) return false;
            _waiting.Enqueue(new Notice(key, detail));
            return true;
        }
    }

    public bool WasPosted(string key)
    {
        lock (_waiting) return _posted.Contains(key);
    }

    /// <summary>The next message not yet shown, if any.</summary>
    public Notice? Next()
    {
        lock (_waiting) return _waiting.TryDequeue(out var n) ? n : null;
    }
}
