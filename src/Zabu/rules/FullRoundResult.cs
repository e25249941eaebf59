namespace Zabu.Rules;

/// <summary>
/// What a finished deal is worth: the cue to play, the tokens and sweep counts each team
/// gains, the string-table keys of the result popup and the draw flag the next deal starts with.
/// </summary>
public readonly record struct FullRoundResult(
    RoundCue Cue,
    int OurTokensGained,
    int OtherTokensGained,
    int OurSweeps,
    int OtherSweeps,
    string TitleKey,
    string DescriptionKey,
    bool LastRoundDraw);
