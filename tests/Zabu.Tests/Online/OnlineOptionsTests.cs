/*
 * Edits the broker field in the options popup key by key and follows the text into the settings
 * store and on to the list that OnlineBrokers.For gives the game. The store is filled before the
 * game starts, since the field is expected to open with the saved text.
 */
using Zabu.Engine;
using Zabu.Tests.Support;

namespace Zabu.Tests.Online;

/// <summary>The options' broker list: what is typed is stored under key 13 as it is typed; an empty field is the public brokers again.</summary>
public sealed class OnlineOptionsTests
{
    [Fact]
    public void The_broker_list_typed_in_the_options_is_stored_and_an_empty_one_goes_back_to_the_public_brokers()
    {
        var store = new SettingsStore();
        store.SetString("1", "EN");
        store.SetString("2", "Tester");
        store.SetInt("3", 2);
        store.SetString("13", "mqtt://127.0.0.1:1");
        using var g = new TestGame(store);
        var h = g.h;
        h.Wait(0.3f);
        h.Click("SafeArea/Menu/OptionsBtn");
        h.Wait(0.4f);
        var field = h.Get<InputField>("OptionsPopup/BrokersField");
        Assert.Equal("mqtt://127.0.0.1:1", field.text);
        h.Click("OptionsPopup/BrokersField");
        Assert.True(field.focused);
        h.PressKey(KeyCode.Backspace);
        h.Type("2883 mqtts://mine.example.org");
        Assert.Equal("mqtt://127.0.0.1:2883 mqtts://mine.example.org", store.GetString("13"));
        // The default port 8883 appears in the parsed list only; the stored text stays without it.
        Assert.Equal(["mqtt://127.0.0.1:2883", "mqtts://mine.example.org:8883"], Zabu.Frontend.OnlineBrokers.For(h.Game()).Select(b => b.ToString()));
        while (field.text.Length > 0) h.PressKey(KeyCode.Backspace);
        // Clearing the field removes the key itself instead of storing an empty text.
        Assert.False(store.HasKey("13"));
        Assert.Equal(Zabu.Engine.Net.Online.BrokerAddress.ParseList(Zabu.Engine.Net.Online.BrokerAddress.DefaultList), Zabu.Frontend.OnlineBrokers.For(h.Game()));
    }
}
