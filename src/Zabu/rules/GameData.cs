namespace Zabu.Rules;

/// <summary>
/// Process-wide table state shared by the table controllers, the computer players and the
/// sound cues. All state is static; creating an instance runs the table reset, which each
/// table scene does once when it starts, and the instance itself is thrown away.
/// </summary>
public sealed class GameData
{
    public const int HandSize = 8;

    /// <summary>Sound cues on. Outlives table resets: the switch belongs to the player, not the game.</summary>
    public static bool sound = true;

    private static int _myProfPicID;
    public static int myProfPicID { get => _myProfPicID; set => _myProfPicID = value; }

    private static int _leftProfPicID;
    public static int leftProfPicID { get => _leftProfPicID; set => _leftProfPicID = value; }

    private static int _topProfPicID;
    public static int topProfPicID { get => _topProfPicID; set => _topProfPicID = value; }

    private static int _rightProfPicID;
    public static int rightProfPicID { get => _rightProfPicID; set => _rightProfPicID = value; }

    private static string? _myName;
    public static string? myName { get => _myName; set => _myName = value; }

    private static string? _leftName;
    public static string? leftName { get => _leftName; set => _leftName = value; }

    private static string? _topName;
    public static string? topName { get => _topName; set => _topName = value; }

    private static string? _rightName;
    public static string? rightName { get => _rightName; set => _rightName = value; }

    private static int[] _myCards = new int[HandSize];
    public static int[] myCards { get => _myCards; set => _myCards = value; }

    private static int[] _leftCards = new int[HandSize];
    public static int[] leftCards { get => _leftCards; set => _leftCards = value; }

    private static int[] _topCards = new int[HandSize];
    public static int[] topCards { get => _topCards; set => _topCards = value; }

    private static int[] _rightCards = new int[HandSize];
    public static int[] rightCards { get => _rightCards; set => _rightCards = value; }

    private static int _ourTeamPoints;
    public static int ourTeamPoints { get => _ourTeamPoints; set => _ourTeamPoints = value; }

    private static int _otherTeamPoints;
    public static int otherTeamPoints { get => _otherTeamPoints; set => _otherTeamPoints = value; }

    private static int _myPoints;
    public static int myPoints { get => _myPoints; set => _myPoints = value; }

    private static int _rightPoints;
    public static int rightPoints { get => _rightPoints; set => _rightPoints = value; }

    private static int _topPoints;
    public static int topPoints { get => _topPoints; set => _topPoints = value; }

    private static int _leftPoints;
    public static int leftPoints { get => _leftPoints; set => _leftPoints = value; }

    private static int _myTotPoints;
    public static int myTotPoints { get => _myTotPoints; set => _myTotPoints = value; }

    private static int _rightTotPoints;
    public static int rightTotPoints { get => _rightTotPoints; set => _rightTotPoints = value; }

    private static int _topTotPoints;
    public static int topTotPoints { get => _topTotPoints; set => _topTotPoints = value; }

    private static int _leftTotPoints;
    public static int leftTotPoints { get => _leftTotPoints; set => _leftTotPoints = value; }

    private static int _myTotCuts;
    public static int myTotCuts { get => _myTotCuts; set => _myTotCuts = value; }

    private static int _rightTotCuts;
    public static int rightTotCuts { get => _rightTotCuts; set => _rightTotCuts = value; }

    private static int _topTotCuts;
    public static int topTotCuts { get => _topTotCuts; set => _topTotCuts = value; }

    private static int _leftTotCuts;
    public static int leftTotCuts { get => _leftTotCuts; set => _leftTotCuts = value; }

    /// <summary>The table reset: fresh empty hands and every counter back to 0.</summary>
    public GameData()
    {
        // Fresh arrays rather than clearing the old ones: a leftover reference to a previous
        // table's hand (a computer player's working copy, say) must not see the new game.
        _myCards = new int[HandSize];
        _leftCards = new int[HandSize];
        _topCards = new int[HandSize];
        _rightCards = new int[HandSize];
        _ourTeamPoints = 0;
        _otherTeamPoints = 0;
        _myPoints = 0;
        _rightPoints = 0;
        _topPoints = 0;
        _leftPoints = 0;
        _myTotPoints = 0;
        _rightTotPoints = 0;
        _topTotPoints = 0;
        _leftTotPoints = 0;
        _myTotCuts = 0;
        _rightTotCuts = 0;
        _topTotCuts = 0;
        _leftTotCuts = 0;
    }
}
