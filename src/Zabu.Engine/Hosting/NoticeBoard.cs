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
    private readonly List<Notice> _later = new();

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

    /// <summary>Keeps a message that was shown before the player's language was known, to be said again in it.</summary>
    public void TellAgainLater(Notice n)
    {
        lock (_waiting) _later.Add(n);
    }

    /// <summary>The messages kept to be said again, taken off the board; each goes back in line with <see cref="TellAgain"/>.</summary>
    public List<Notice> TakeLater()
    {
        lock (_waiting)
        {
            var kept = new List<Notice>(_later);
            _later.Clear();
            return kept;
        }
    }

    /// <summary>Puts a message already said back in line, once more.</summary>
    public void TellAgain(Notice n)
    {
        lock (_waiting) _waiting.Enqueue(n);
    }

    /// <summary>The next message not yet shown, if any.</summary>
    public Notice? Next()
    {
        lock (_waiting) return _waiting.TryDequeue(out var n) ? n : null;
    }
}
