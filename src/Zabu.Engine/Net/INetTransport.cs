namespace Zabu.Engine.Net;

/// <summary>
/// What carries a session's bytes between machines: reliable, in order, one stream a connection.
/// The real one is UDP through LiteNetLib (<see cref="LiteNetTransport"/>); <see cref="MemoryTransport"/>
/// joins sessions of one process on the game clock. Every event is delivered inside <see cref="Poll"/>.
/// </summary>
public interface INetTransport : IDisposable
{
    /// <summary>Host: listens on the port (0: any free one); false when it cannot.</summary>
    bool Listen(int port);

    /// <summary>Client: starts connecting to a dotted IPv4 address; the outcome comes as an event.</summary>
    TransportPeer? Connect(string address, int port);

    /// <summary>The port a host listens on.</summary>
    int localPort { get; }

    /// <summary>
    /// Seconds on the clock this transport's own timeouts run on: the wall clock for a real
    /// network (a peer far away does not answer faster when the game runs fast), the game clock in memory.
    /// </summary>
    double clock { get; }

    void Poll();

    /// <summary>Sends reliably and in order; false when the connection is not open.</summary>
    bool Send(TransportPeer peer, byte[] data);

    /// <summary>Closes one connection; the other side is told why, if a reason is given.</summary>
    void Disconnect(TransportPeer peer, byte[]? reason);

    /// <summary>Closes every connection and stops; no event follows.</summary>
    void Stop();
}

/// <summary>Makes the transport of one session.</summary>
public delegate INetTransport NetTransportFactory(NetSettings settings, ITransportListener listener);

/// <summary>How a connection ended, as the side that sees it end knows it.</summary>
public enum DisconnectCause
{
    /// <summary>The other side closed it, with its reason if it gave one.</summary>
    Closed,
    /// <summary>Nothing was heard from the other side for the disconnect timeout.</summary>
    Timeout,
    /// <summary>Nobody answered the connection attempts.</summary>
    NoAnswer,
    /// <summary>The host refused the connection, with its reason if it gave one.</summary>
    Refused,
    /// <summary>This side closed it.</summary>
    Local,
    /// <summary>Anything else the transport reports.</summary>
    Failed,
    /// <summary>No broker of the online table's list could be reached.</summary>
    NoBroker,
    /// <summary>The broker the online table was on went away.</summary>
    BrokerLost,
}

/// <summary>One connection as a transport sees it; the session keeps its own record in <see cref="tag"/>.</summary>
public sealed class TransportPeer
{
    public TransportPeer(string endPoint, object? handle)
    {
        this.endPoint = endPoint;
        this.handle = handle;
    }

    public string endPoint { get; }
    public object? tag { get; set; }
    internal object? handle { get; }

    public override string ToString() => endPoint;
}

/// <summary>A connection attempt the host answers while the event is delivered.</summary>
public abstract class ConnectionAsk
{
    public abstract string endPoint { get; }

    /// <summary>Lets the peer in if it speaks this game; null (and refused) when it does not.</summary>
    public abstract TransportPeer? Accept();

    public abstract void Reject(byte[]? reason);
}

/// <summary>What a transport tells its session, always from inside <see cref="INetTransport.Poll"/>.</summary>
public interface ITransportListener
{
    void OnConnectionRequest(ConnectionAsk ask);
    void OnConnected(TransportPeer peer);
    void OnDisconnected(TransportPeer peer, DisconnectCause cause, byte[]? reason);
    void OnReceive(TransportPeer peer, NetReader data);
    void OnNetworkError(string where, int socketError);
    /// <summary>A diagnostic line: what the transport dropped and why.</summary>
    void Trace(string line);
}
