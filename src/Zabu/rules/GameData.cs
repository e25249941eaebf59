namespace Zabu.Rules;

/// <summary>Process-wide table state (stand-in until the full table state lands).</summary>
public class GameData
{
    public static bool sound = true;
}
