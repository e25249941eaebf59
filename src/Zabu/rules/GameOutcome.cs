namespace Zabu.Rules;

/// <summary>The game-over test made at the start of every deal, from our team's side.</summary>
public enum GameOutcome
{
    /// <summary>Neither team has the winning tokens yet: deal again.</summary>
    Playing,
    Won,
    Lost,
}
