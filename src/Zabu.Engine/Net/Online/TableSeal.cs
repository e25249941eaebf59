using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Zabu.Engine.Net.Online;

/// <summary>
/// What the code of an online table gives: the key that seals its messages and the names of its
/// topics, both by HKDF from the code, so neither says anything of the code or of the game. A
/// sealed message is AES-GCM with a nonce of the sender's random id and its own counter, and the
/// topic it travels on as associated data: a message moved to another topic does not open.
/// </summary>
public sealed class TableSeal : IDisposable
{
    private const byte Version = 1;
    private const int NonceSize = 12, TagSize = 16;
    /// <summary>The bytes a sealed message adds to what it carries.</summary>
    public const int Overhead = 1 + NonceSize + TagSize;
    private static readonly byte[] Salt = Encoding.ASCII.GetBytes("zabu online table 1");

    private readonly AesGcm _aes;
    private readonly byte[] _topicRoot;

    /// <summary>The topic the host listens on: hellos, joiners' messages, joiners' last wills.</summary>
    public string hostTopic { get; }
    /// <summary>The topic every seat listens on: the host's last will.</summary>
    public string allTopic { get; }

    /// <param name="canonicalCode">The code's characters without dashes, as <see cref="OnlineCode.Read"/> gives them.</param>
    public TableSeal(string canonicalCode)
    {
        var ikm = Encoding.ASCII.GetBytes(canonicalCode);
        _aes = new AesGcm(HKDF.DeriveKey(HashAlgorithmName.SHA256, ikm, 32, Salt, Encoding.ASCII.GetBytes("seal")), TagSize);
        _topicRoot = HKDF.DeriveKey(HashAlgorithmName.SHA256, ikm, 32, Salt, Encoding.ASCII.GetBytes("topics"));
        hostTopic = Topic("host");
        allTopic = Topic("all");
    }

    /// <summary>The topic only the peer with this sender id listens on: what the host says to that seat alone.</summary>
    public string InboxOf(ulong sender) => Topic("peer:" + sender.ToString("x16", System.Globalization.CultureInfo.InvariantCulture));

    private string Topic(string label) => Convert.ToHexStringLower(HMACSHA256.HashData(_topicRoot, Encoding.ASCII.GetBytes(label)), 0, 16);

    public byte[] Seal(string topic, ulong sender, uint counter, ReadOnlySpan<byte> plain)
    {
        var output = new byte[Overhead + plain.Length];
        output[0] = Version;
        var nonce = output.AsSpan(1, NonceSize);
        BinaryPrimitives.WriteUInt64BigEndian(nonce, sender);
        BinaryPrimitives.WriteUInt32BigEndian(nonce[8..], counter);
        _aes.Encrypt(nonce, plain, output.AsSpan(1 + NonceSize, plain.Length), output.AsSpan(1 + NonceSize + plain.Length, TagSize), Associated(topic));
        return output;
    }

    /// <summary>Opens a message sealed with this table's key for this topic; false for anything else.</summary>
    public bool TryOpen(string topic, ReadOnlySpan<byte> sealedBytes, out ulong sender, out uint counter, out byte[] plain)
    {
        sender = 0;
        counter = 0;
        plain = [];
        if (sealedBytes.Length < Overhead || sealedBytes[0] != Version) return false;
        var nonce = sealedBytes.Slice(1, NonceSize);
        int length = sealedBytes.Length - Overhead;
        var output = new byte[length];
        try
        {
            _aes.Decrypt(nonce, sealedBytes.Slice(1 + NonceSize, length), sealedBytes.Slice(1 + NonceSize + length, TagSize), output, Associated(topic));
        }
        catch (AuthenticationTagMismatchException)
        {
            return false;
        }
        sender = BinaryPrimitives.ReadUInt64BigEndian(nonce);
        counter = BinaryPrimitives.ReadUInt32BigEndian(nonce[8..]);
        plain = output;
        return true;
    }

    private static byte[] Associated(string topic)
    {
        var b = new byte[1 + Encoding.UTF8.GetByteCount(topic)];
        b[0] = Version;
        Encoding.UTF8.GetBytes(topic, b.AsSpan(1));
        return b;
    }

    public void Dispose() => _aes.Dispose();
}

/// <summary>
/// Which counters of one sender have been seen: a counter seen before, or one too far behind the
/// newest to tell, is a replay. A window rather than a single mark, because one sender's messages on
/// different topics may arrive out of order.
/// </summary>
public sealed class ReplayWindow
{
    public const int Size = 1024;
    private uint _newest;
    private bool _any;
    private readonly ulong[] _seen = new ulong[Size / 64];

    /// <summary>True the first time a counter is offered within the window; false for a replay.</summary>
    public bool Accept(uint counter)
    {
        if (!_any)
        {
            _any = true;
            _newest = counter;
            Mark(counter);
            return true;
        }
        if (counter > _newest)
        {
            ulong ahead = counter - _newest;
            if (ahead >= Size) Array.Clear(_seen);
            else for (uint c = _newest + 1; c <= counter; c++) Unmark(c);
            _newest = counter;
            Mark(counter);
            return true;
        }
        if (_newest - counter >= Size || IsMarked(counter)) return false;
        Mark(counter);
        return true;
    }

    private void Mark(uint c) => _seen[(c % Size) / 64] |= 1UL << (int)(c % 64);
    private void Unmark(uint c) => _seen[(c % Size) / 64] &= ~(1UL << (int)(c % 64));
    private bool IsMarked(uint c) => (_seen[(c % Size) / 64] & (1UL << (int)(c % 64))) != 0;
}
