namespace Zabu.Rules;

/// <summary>The sound cue that announces a deal result; the sound layer maps each to its clip.</summary>
public enum RoundCue
{
    /// <summary>playRoundSweepSound: our team took all eight tricks.</summary>
    Sweep,
    /// <summary>playRoundWonSound.</summary>
    Won,
    /// <summary>playRoundLostSound, also used when the other team sweeps the deal.</summary>
    Lost,
    /// <summary>playRoundDrawSound: 4-4.</summary>
    Draw,
}
