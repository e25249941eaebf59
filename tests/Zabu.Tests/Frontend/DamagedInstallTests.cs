using SkiaSharp;
using Xunit;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Rules;
using Zabu.Table;
using Zabu.Tests.Support;

namespace Zabu.Tests.Frontend;

/// <summary>
/// A game installed with damaged files plays a whole game readably, and the notice names what is
/// damaged: a string table with one bad byte, card pictures missing or not pictures, a damaged face
/// of a font.
/// </summary>
public class DamagedInstallTests
{
    /// <summary>
    /// A complete profile in Tamil, so the game really uses the Tamil table and fonts that three of
    /// the cases damage.
    /// </summary>
    private const string Saved = "{\"1\":\"TM\",\"2\":\"Nimal\",\"3\":4,\"4\":\"on\"}";

    private static void CopyDir(string from, string to)
    {
        // Folders come first because File.Copy does not create them; the target root is made along
        // with its subfolders.
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(from, to));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(from, to));
    }

    /// <summary>
    /// The change may edit the array in place or return a shorter one; what it returns becomes the
    /// whole file.
    /// </summary>
    private static void Replace(string file, Func<byte[], byte[]> change) => File.WriteAllBytes(file, change(File.ReadAllBytes(file)));

    /// <summary>
    /// Each row holds a description, the path the notice must contain, and the damage to do to the
    /// assets folder.
    /// </summary>
    public static TheoryData<string, string, Action<string>> Damages => new()
    {
        // The seat name "You" in Tamil with a byte that is not UTF-8 in its middle.
        { "a byte of the Tamil table", "Strings/Strings_TM", assets => Replace(Path.Combine(assets, "Strings/Strings_TM.xml"), b =>
            {
                var text = System.Text.Encoding.UTF8.GetString(b);
                // The opening tag is 22 bytes long, so 23 bytes from its start is the second byte
                // of the first letter, which takes three bytes in Tamil. The offset is counted in
                // bytes, as earlier entries may hold multi-byte letters too.
                int at = System.Text.Encoding.UTF8.GetByteCount(text[..text.IndexOf("<string name=\"you_pl\">", StringComparison.Ordinal)]) + 23;
                // 0xFF occurs nowhere in valid UTF-8.
                b[at] = 0xFF;
                return b;
            }) },
        { "card pictures", "Images/Cards/", assets =>
            {
                // Even cards lose their file and odd ones get a file that is no picture, sixteen
                // of each.
                for (int v = 1; v <= 32; v++)
                {
                    var file = Path.Combine(assets, $"Images/Cards/{v}.png");
                    if (v % 2 == 0) File.Delete(file);
                    else File.WriteAllText(file, "not a picture");
                }
            } },
        { "the bold Tamil face", "Fonts/Tamil_1 SDF Bold", assets => Replace(Path.Combine(assets, "Fonts/Tamil_1 SDF Bold.ttf"), b => { b[b.Length / 2] ^= 0x5A; return b; }) },
        { "the regular Tamil face", "Fonts/Tamil_1 SDF", assets => Replace(Path.Combine(assets, "Fonts/Tamil_1 SDF.ttf"), b => b[..(b.Length / 3)]) },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_installation_plays_a_whole_game_readably_and_the_notice_names_the_file(string what, string named, Action<string> damage)
    {
        using var dir = new TempDir();
        var assets = dir["assets"];
        CopyDir(ResourceStore.DefaultRoot(), assets);
        damage(assets);
        File.WriteAllText(dir["settings.json"], Saved);
        // This seed and the one for rng below keep the game the same from run to run.
        SharedRandom.Seed(27);
        using var g = new TestGame(new SettingsStore(dir.path), assets: assets);
        var h = g.h;
        var notices = new HashSet<string>();
        // A set, because the same notice is seen on many frames.
        void Watch() { if (h.scene.Find("SettingsNotice/Panel") is { activeInHierarchy: true }) notices.Add(h.Get<Label>("SettingsNotice/Panel/Text").text); }
        // Steps frame by frame instead of using h.Wait, so that a notice which comes and goes
        // meanwhile is still recorded.
        void Wait(float seconds) { for (double end = h.time + seconds; h.time < end;) { h.Frame(); Watch(); } }
        Wait(0.3f);
        h.Click("SafeArea/Menu/SinglePlayerBtn");
        Wait(0.65f);
        Assert.Equal(GlobalData.SINGLE_PLAYER_SCENE, h.scene.name);

        var rng = new Random(5);
        bool standInsSeen = false;
        // An hour of game time, so a game that gets stuck fails instead of looping for ever.
        double limit = h.time + 60 * 60;
        while (!TableAutoPlay.Shown(h.scene, "GameResultPopup"))
        {
            Assert.True(h.time < limit, $"{what}: the game did not end within an hour of game time");
            Watch();
            // Every card face in the hand is one the player can read: the picture, or its stand-in.
            foreach (var card in h.Get<GamePlayBase>("Table").myCardGameObjs)
                if (card.gameObject.activeInHierarchy && card.GetComponent<Image>()!.sprite is { } face)
                {
                    Assert.DoesNotContain("missing:", face.name);
                    standInsSeen |= face.name.StartsWith("stand-in:", StringComparison.Ordinal);
                }
            var next = TableAutoPlay.NextClick(h.scene, n => rng.Next(n));
            if (next != null) h.Click(next);
            else h.Frame();
        }
        Assert.True(notices.Any(n => n.Contains(named)), $"{what}: notices seen: {string.Join(" | ", notices)}");
        Assert.Equal(named == "Images/Cards/", standInsSeen);
        // Readable: the seat names are Tamil, or English where the Tamil text was damaged (the
        // player's own plate wears the profile name; "You" is the table's word for the seat).
        Assert.Equal("Nimal", h.Get<Label>("SafeArea/Seats/Seat1/Name/Text").text);
        Assert.Equal(named == "Strings/Strings_TM" ? "You" : "நீங்கள்", h.Strings().Get("you_pl"));
        // This entry comes from the same table and stays Tamil in every case, so one bad byte
        // costs only the entry it is in.
        Assert.Equal("வலது வீரர்", h.Get<Label>("SafeArea/Seats/Seat2/Name/Text").text);
        var tamil = h.host.Resources.LoadFont("Fonts/Tamil_1 SDF");
        // When either face is damaged, regular and bold must be the same object; otherwise they
        // are two. The next check rules out the library's default typeface as the replacement.
        Assert.Equal(named.StartsWith("Fonts/", StringComparison.Ordinal), ReferenceEquals(tamil.regular, tamil.bold));
        Assert.NotSame(SKTypeface.Default, tamil.regular);
    }

    [Theory]
    [InlineData("Images/Cards/1", 1)]
    [InlineData("Images/Cards/17", 17)]
    [InlineData("Images/Cards/32", 32)]
    [InlineData("Images/Cards/33", 0)]
    [InlineData("Images/Cards/0", 0)]
    [InlineData("Images/Cards/07", 0)]
    [InlineData("Images/Cards/+7", 0)]
    [InlineData("Images/Cards/Back", 0)]
    [InlineData("Images/Cards/Suit1", 0)]
    [InlineData("Images/ProfPics/7", 0)]
    public void Only_the_card_faces_get_a_stand_in(string path, int card) => Assert.Equal(card, CardStandIn.CardOf(path));

    [Fact]
    public void Each_stand_in_is_a_cream_card_of_its_own_in_its_suits_colour()
    {
        var res = new ResourceStore(ResourceStore.DefaultRoot());
        var latin = res.LoadFont(Fonts.EnglishPath).bold;
        var seen = new Dictionary<string, int>();
        for (int card = 1; card <= 32; card++)
        {
            // The wrapper frees each texture at the end of its round.
            using var tex = new Disposing(CardStandIn.Draw(card, Suits[TableRules.SuitOf(card)], latin, latin, "stand-in"));
            var t = tex.texture;
            Assert.Equal((CardStandIn.Width, CardStandIn.Height), (t.width, t.height));
            var px = t.pixels.ToArray();
            int red = 0, black = 0, cream = 0;
            // Four bytes make a pixel: red, green, blue and alpha.
            for (int i = 0; i < px.Length; i += 4)
            {
                var (r, gr, b, a) = (px[i], px[i + 1], px[i + 2], px[i + 3]);
                // Pixels that are not almost fully opaque are left out of the counts.
                if (a < 250) continue;
                if (Near(r, gr, b, CardStandIn.Red)) red++;
                else if (Near(r, gr, b, CardStandIn.Black)) black++;
                else if (Near(r, gr, b, CardStandIn.Cream)) cream++;
            }
            // Suits 0 and 2, hearts and diamonds, are red.
            bool redSuit = TableRules.SuitOf(card) % 2 == 0;
            // px.Length / 4 is the number of pixels, so more than half must be cream.
            Assert.True(cream > px.Length / 4 / 2, $"card {card}: {cream} cream pixels");
            Assert.True(redSuit ? red > 2000 && black == 0 : black > 2000 && red == 0, $"card {card}: {red} red, {black} black");
            // No two cards are drawn alike.
            var hash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(px));
            // The earlier card with the same hash is kept so that the failure can name both.
            Assert.False(seen.TryGetValue(hash, out var same), $"card {card} is drawn as card {same}");
            seen[hash] = card;
        }
    }

    /// <summary>
    /// Indexed by TableRules.SuitOf, so the order must keep the red suits at even places.
    /// </summary>
    private static readonly string[] Suits = ["hearts", "spades", "diamonds", "clubs"];

    /// <summary>
    /// Each channel may differ by up to 7, so slight differences in shade still count.
    /// </summary>
    private static bool Near(byte r, byte g, byte b, SKColor c) => Math.Abs(r - c.Red) < 8 && Math.Abs(g - c.Green) < 8 && Math.Abs(b - c.Blue) < 8;

    private sealed class Disposing(Texture2D texture) : IDisposable
    {
        public readonly Texture2D texture = texture;
        public void Dispose() => texture.Dispose();
    }
}
