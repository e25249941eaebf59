namespace Zabu.Multiplayer.Lan;

/// <summary>Why the connection-error popup shows, where it is known.</summary>
public enum LanFailure
{
    /// <summary>The connection was made and then lost.</summary>
    Lost,
    /// <summary>This machine cannot host: its port is taken by another program.</summary>
    CannotHost,
    /// <summary>The host's four seats are taken.</summary>
    TableFull,
    /// <summary>The host's game has already started and this machine holds no seat in it.</summary>
    GameStarted,
    /// <summary>Nobody answered at the address the code stands for.</summary>
    NoHost,
    /// <summary>This machine's seat is still held by a connection the host has not yet given up.</summary>
    SeatBusy,
    /// <summary>The host went away: its game is over.</summary>
    HostLeft,
    /// <summary>Another connection came in with this seat's token and plays the seat now.</summary>
    Replaced,
    /// <summary>The host went quiet during the game, or is not back yet: its game may go on once it is started again.</summary>
    HostAway,
    /// <summary>Online: no broker of the list could be reached.</summary>
    NoBroker,
    /// <summary>Online: a broker was reached, but no table answered to the code.</summary>
    NoTable,
    /// <summary>Online: the broker the table was on went away.</summary>
    BrokerLost,
}

/// <summary>The reasons a host gives a connection it closes, as they travel.</summary>
public static class JoinRefusal
{
    public const string Full = Zabu.Engine.Net.NetSession.RefusedFull;
    public const string Started = "started";
    public const string SeatBusy = "seat-busy";
    public const string NoJoin = "no-join";
    public const string BadJoin = "bad-join";
    public const string HostLeft = "host-left";
    /// <summary>The seat's token came in on a newer connection, which plays the seat now.</summary>
    public const string Replaced = "replaced";
    /// <summary>The host stopped in the middle of its game without leaving it: it keeps the game and may come back.</summary>
    public const string HostAway = "host-away";

    public static LanFailure FailureOf(string? reason) => reason switch
    {
        Full => LanFailure.TableFull,
        Started => LanFailure.GameStarted,
        SeatBusy => LanFailure.SeatBusy,
        HostLeft => LanFailure.HostLeft,
        Replaced => LanFailure.Replaced,
        HostAway => LanFailure.HostAway,
        _ => LanFailure.Lost,
    };
}
