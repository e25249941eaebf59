using LiteNetLib.Utils;
using Zabu.Engine.Net;
using Zabu.Multiplayer.Lan;

namespace Zabu.Tests.Net;

[Collection(Zabu.Tests.Support.GameCollection.Name)]
public class WireFormatTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-1, 1)]
    [InlineData(63, 1)]
    [InlineData(64, 2)]
    [InlineData(-300, 2)]
    [InlineData(int.MaxValue, 5)]
    [InlineData(int.MinValue, 5)]
    public void Compact_integers_round_trip_in_as_few_bytes_as_their_size_needs(int value, int bytes)
    {
        var w = new NetDataWriter();
        w.PutVarInt(value);
        Assert.Equal(bytes, w.Length);
        Assert.Equal(value, new NetDataReader(w.CopyData()).GetVarInt());
    }

    [Fact]
    public void The_join_message_is_the_name_then_the_compact_picture_number()
    {
        var w = new NetDataWriter();
        new NetworkManagerZabu.CreatePlayerMessage { name = "නිමල්", profPicID = 17 }.Serialize(w);
        var r = new NetDataReader(w.CopyData());
        Assert.Equal("නිමල්", r.GetString());
        Assert.Equal(17, r.GetVarInt());
        Assert.True(r.EndOfData);

        var back = new NetworkManagerZabu.CreatePlayerMessage();
        back.Deserialize(new NetDataReader(w.CopyData()));
        Assert.Equal(("නිමල්", 17), (back.name, back.profPicID));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 5 })]
    [InlineData(new byte[] { 9, 0, 65, 66 })]          // says 8 bytes of text, has 2
    [InlineData(new byte[] { 2, 0, 65, 0x80, 0x80 })]  // a compact integer that never ends
    public void A_cut_short_join_message_fails_as_malformed(byte[] bytes)
    {
        var m = new NetworkManagerZabu.CreatePlayerMessage();
        Assert.Throws<MalformedMessageException>(() => m.Deserialize(new NetDataReader(bytes)));
    }

    [Theory]
    [InlineData(null, NetSettings.DefaultPort)]
    [InlineData("9123", 9123)]
    [InlineData("not a port", NetSettings.DefaultPort)]
    [InlineData("70000", NetSettings.DefaultPort)]
    public void The_port_is_7777_unless_ZABU_LAN_PORT_names_another(string? env, int expected)
    {
        var before = Environment.GetEnvironmentVariable("ZABU_LAN_PORT");
        try
        {
            Environment.SetEnvironmentVariable("ZABU_LAN_PORT", env);
            var s = NetSettings.FromEnvironment();
            Assert.Equal(expected, s.port);
            Assert.Equal(4, s.maxConnections);
        }
        finally { Environment.SetEnvironmentVariable("ZABU_LAN_PORT", before); }
    }
}
