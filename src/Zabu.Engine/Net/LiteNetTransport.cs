using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Zabu.Engine.Net;

/// <summary>
/// The real transport: UDP through LiteNetLib, every datagram checked by <see cref="GamePacketLayer"/>,
/// every send flushed at once. Events of a manager that has since been stopped are dropped.
/// </summary>
public sealed class LiteNetTransport : INetTransport
{
    private readonly NetSettings _settings;
    private readonly ITransportListener _listener;
    private NetManager? _net;
    private NetManager? _stopAfterPoll;
    private GamePacketLayer? _layer;
    private bool _polling;
    private double _nextDropReport;

    public LiteNetTransport(NetSettings settings, ITransportListener listener)
    {
        _settings = settings;
        _listener = listener;
    }

    public static readonly NetTransportFactory Factory = (s, l) => new LiteNetTransport(s, l);

    public int localPort => _net?.LocalPort ?? 0;

    public double clock => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    private NetManager NewManager()
    {
        var listener = new EventBasedNetListener();
        _layer = new GamePacketLayer();
        var net = new NetManager(listener, _layer)
        {
            IPv6Enabled = false,
            AutoRecycle = true,
            UnconnectedMessagesEnabled = true,
            DisconnectTimeout = _settings.disconnectTimeoutMs,
            MaxConnectAttempts = _settings.connectAttempts,
            ReconnectDelay = _settings.connectRetryMs,
            // Sends are flushed at once; the timer only carries resends and pings.
            UpdateTime = 10,
        };
        listener.ConnectionRequestEvent += r => { if (ReferenceEquals(_net, net)) _listener.OnConnectionRequest(new Ask(r, _settings.connectionKey)); else r.Reject(); };
        listener.PeerConnectedEvent += p => { if (ReferenceEquals(_net, net)) _listener.OnConnected(Wrap(p)); };
        listener.PeerDisconnectedEvent += (p, info) =>
        {
            if (!ReferenceEquals(_net, net)) return;
            byte[]? reason = info.AdditionalData is { AvailableBytes: > 0 } d ? d.GetRemainingBytes() : null;
            _listener.OnDisconnected(Wrap(p), Cause(info.Reason), reason);
        };
        listener.NetworkReceiveEvent += (p, reader, _, _) => { if (ReferenceEquals(_net, net)) _listener.OnReceive(Wrap(p), new NetReader(reader)); };
        listener.NetworkErrorEvent += (ep, error) => { if (ReferenceEquals(_net, net)) _listener.OnNetworkError(ep.ToString(), (int)error); };
        listener.NetworkReceiveUnconnectedEvent += (ep, _, _) =>
        {
            if (ReferenceEquals(_net, net)) _listener.Trace($"network: dropped a datagram from {ep} that is not this game's");
        };
        return net;
    }

    private static TransportPeer Wrap(NetPeer p)
    {
        if (p.Tag is TransportPeer t) return t;
        var peer = new TransportPeer(p.ToString(), p);
        p.Tag = peer;
        return peer;
    }

    private static DisconnectCause Cause(DisconnectReason r) => r switch
    {
        DisconnectReason.RemoteConnectionClose => DisconnectCause.Closed,
        DisconnectReason.Timeout => DisconnectCause.Timeout,
        DisconnectReason.ConnectionFailed or DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable => DisconnectCause.NoAnswer,
        DisconnectReason.ConnectionRejected => DisconnectCause.Refused,
        DisconnectReason.DisconnectPeerCalled => DisconnectCause.Local,
        _ => DisconnectCause.Failed,
    };

    private sealed class Ask(ConnectionRequest request, string key) : ConnectionAsk
    {
        public override string endPoint => request.RemoteEndPoint.ToString();
        public override TransportPeer? Accept() => request.AcceptIfKey(key) is { } p ? Wrap(p) : null;
        public override void Reject(byte[]? reason)
        {
            if (reason == null) request.Reject();
            else request.Reject(reason);
        }
    }

    public bool Listen(int port)
    {
        var net = NewManager();
        if (!net.Start(_settings.bindAddress, IPAddress.IPv6Any, port)) return false;
        _net = net;
        return true;
    }

    public TransportPeer? Connect(string address, int port)
    {
        if (!IPAddress.TryParse(address, out var ip) || ip.AddressFamily != AddressFamily.InterNetwork) return null;
        var net = NewManager();
        if (!net.Start()) return null;
        _net = net;
        var peer = net.Connect(new IPEndPoint(ip, port), _settings.connectionKey);
        net.TriggerUpdate();
        return peer == null ? null : Wrap(peer);
    }

    public void Poll()
    {
        if (_polling) return;
        _polling = true;
        try
        {
            _net?.PollEvents();
            ReportDropped();
        }
        finally
        {
            _polling = false;
            if (_stopAfterPoll is { } s) { _stopAfterPoll = null; s.Stop(true); }
        }
    }

    // A flood of stray datagrams is summed up, at most once a second, rather than logged one by one.
    private void ReportDropped()
    {
        if (_layer == null) return;
        double now = clock;
        if (now < _nextDropReport) return;
        var (count, from) = _layer.TakeDropped();
        if (count == 0) return;
        _nextDropReport = now + 1;
        _listener.Trace($"network: dropped {count} datagram(s) that are not this game's, the last from {from}");
    }

    public bool Send(TransportPeer peer, byte[] data)
    {
        if (peer.handle is not NetPeer p || p.ConnectionState != ConnectionState.Connected) return false;
        p.Send(data, DeliveryMethod.ReliableOrdered);
        _net?.TriggerUpdate();
        return true;
    }

    /// <summary>How long a disconnect waits for the messages still queued to that peer to go out.</summary>
    private const int DrainMs = 300;

    public void Disconnect(TransportPeer peer, byte[]? reason)
    {
        if (peer.handle is not NetPeer p) return;
        // Sends go out on the library's own thread, and once a peer is shut down it carries no more
        // data: on a busy machine a game's end sent just before the host leaves could stay behind,
        // and the joiners would read it as the host walking out. The queue goes first, for a
        // moment at most.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (p.ConnectionState == ConnectionState.Connected && p.GetPacketsCountInReliableQueue(ordered: true) > 0 && waited.ElapsedMilliseconds < DrainMs)
        {
            _net?.TriggerUpdate();
            Thread.Sleep(2);
        }
        if (reason == null) p.Disconnect();
        else p.Disconnect(reason);
        _net?.TriggerUpdate();
    }

    public void Stop()
    {
        if (_net == null) return;
        var net = _net;
        _net = null;
        // Stopping inside the library's own event loop is left until that loop has returned.
        if (_polling) _stopAfterPoll = net;
        else net.Stop(true);
    }

    public void Dispose() => Stop();
}
