namespace Zabu.Records;

/// <summary>Why the record of games is not being kept as it should; the player is told once.</summary>
public enum RecordTrouble
{
    None,
    /// <summary>The file was damaged: it is kept aside under a name of its own and a new record starts.</summary>
    SetAside,
    /// <summary>The file cannot be opened or is from a newer game: it is left alone and this run's games are kept in memory only.</summary>
    CannotRead,
    /// <summary>A game could not be written (full disk, folder not writable).</summary>
    CannotWrite,
}
