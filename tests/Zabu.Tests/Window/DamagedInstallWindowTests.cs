using SkiaSharp;
using Xunit;
using Zabu.Frontend;
using Zabu.Tests.Support;

namespace Zabu.Tests.Window;

/// <summary>
/// The real window with damaged card pictures, and with a settings folder it cannot use: the cards
/// are drawn readably, the path is refused with a line and a notice, and the game plays on.
/// </summary>
[Collection(WindowCollection.Name)]
public class DamagedInstallWindowTests
{
    private const string Saved = "{\"1\":\"EN\",\"2\":\"Nimal\",\"3\":4,\"4\":\"on\"}";

    [WindowFact]
    public void Card_pictures_that_are_missing_or_damaged_are_drawn_as_plain_cards_never_as_the_placeholder()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir["settings.json"], Saved);
        var assets = dir["assets"];
        var shot = dir["table.png"];
        // A third of the faces gone, a third not pictures, a third cut off after their header.
        var script = $@"
cp -r {WindowRunner.RepoRoot}/assets {assets}
for v in $(seq 1 32); do
  f={assets}/Images/Cards/$v.png
  case $((v % 3)) in 0) rm $f ;; 1) printf 'not a picture' > $f ;; 2) head -c 300 {WindowRunner.RepoRoot}/assets/Images/Cards/$v.png > $f ;; esac
done
ZABU_ASSETS={assets} ZABU_START_SCENE=SingleplayerGamePlay ZABU_AUTOPLAY=1 $GAME --screenshot {shot} --after 5 --exit-after 6
echo ""game exit $?""
";
        var (code, output) = WindowRunner.Run(script, dir.path);
        Assert.True(code == 0, output);
        Assert.Contains("game exit 0", output);
        Assert.Contains("settings notice shown: assets_missing", output);
        using var bmp = SKBitmap.Decode(shot);
        Assert.NotNull(bmp);
        // The hand, across the bottom of the 1280x720 window: cream faces with red and black ink, no magenta anywhere.
        int magenta = 0, cream = 0, red = 0, black = 0;
        for (int y = 0; y < bmp.Height; y++)
            for (int x = 0; x < bmp.Width; x++)
            {
                var c = bmp.GetPixel(x, y);
                if (c.Red > 230 && c.Green < 40 && c.Blue > 230) magenta++;
                if (y < 560 || y > 690 || x < 310 || x > 970) continue;
                // By hue, not by the exact colour: the cards the player may not play now are dimmed.
                if (c.Red > 200 && c.Green > 195 && c.Blue > 175 && c.Red - c.Blue is > 8 and < 40) cream++;
                else if (c.Red > 150 && c.Green < 70 && c.Blue < 70) red++;
                else if (c.Red < 60 && c.Green < 60 && c.Blue < 70) black++;
            }
        Assert.True(magenta == 0, $"{magenta} magenta pixels: a placeholder is drawn");
        Assert.True(cream > 20_000 && red + black > 1_000, $"the hand shows {cream} cream, {red} red and {black} black pixels");
    }

    [WindowFact]
    public void A_settings_folder_whose_path_is_not_UTF8_is_refused_and_the_game_plays_with_its_settings_in_memory()
    {
        foreach (var (variable, under) in new[] { ("ZABU_CONFIG_DIR", ""), ("XDG_CONFIG_HOME", "/zabu"), ("HOME", "/.config/zabu") })
        {
            using var dir = new TempDir();
            var root = dir["root"];
            Directory.CreateDirectory(root);
            // The folder the environment names; the game must make neither it nor a look-alike with U+FFFD in place of the byte.
            var bad = $"$'{root}/caf\\xe9'";
            var set = variable switch
            {
                "ZABU_CONFIG_DIR" => $"export ZABU_CONFIG_DIR={bad}",
                "XDG_CONFIG_HOME" => $"unset ZABU_CONFIG_DIR; export XDG_CONFIG_HOME={bad}",
                _ => $"unset ZABU_CONFIG_DIR XDG_CONFIG_HOME; export HOME={bad}",
            };
            var script = $@"
{set}
ZABU_START_SCENE=SingleplayerGamePlay ZABU_AUTOPLAY=1 ZABU_TIME_SCALE=4 $GAME --exit-after 5 2> {dir["stderr.txt"]}
echo ""game exit $?""
# Whatever else (the sound server, say) made under the named folder has its true name; the game's files or a look-alike folder must not be there.
[ -e {root}/caf$'\xef\xbf\xbd' ] && echo 'a look-alike folder was made'
find {root} -name 'zabu*' -o -name 'settings.json' -o -name 'records.db*' | sed 's/^/game file: /'
";
            var (code, output) = WindowRunner.Run(script, dir.path);
            Assert.True(code == 0, $"{variable}: {output}");
            Assert.Contains("game exit 0", output);
            var stderr = File.ReadAllText(dir["stderr.txt"]);
            Assert.Contains($"error: settings: {variable} names the folder {root}/caf\\xE9{under}, whose name holds bytes that are not UTF-8 text", stderr);
            Assert.Contains("settings notice shown: settings_path_unusable", stderr);
            // It plays: tricks are taken.
            Assert.Contains("deal 1 trick 1", stderr);
            Assert.DoesNotContain("a look-alike folder was made", output);
            Assert.DoesNotContain("game file:", output);
            Assert.False(File.Exists(dir["zabu.log"]), $"{variable}: the log went to the test's own folder");
        }
    }

    [WindowFact]
    public void A_settings_folder_too_long_for_the_record_keeps_its_one_notice_and_says_why()
    {
        using var dir = new TempDir();
        var deep = Path.Combine(dir.path, new string('a', 200), new string('b', 200), new string('c', 150));
        Directory.CreateDirectory(deep);
        File.WriteAllText(Path.Combine(deep, "settings.json"), Saved);
        int bytes = System.Text.Encoding.UTF8.GetByteCount(deep);
        var script = $@"
export ZABU_CONFIG_DIR={deep}
$GAME --exit-after 4 > {dir["game.log"]} 2>&1
echo ""game exit $?""
";
        var (code, output) = WindowRunner.Run(script, dir.path);
        Assert.True(code == 0, output);
        Assert.Contains("game exit 0", output);
        var log = File.ReadAllText(dir["game.log"]);
        Assert.Contains($"record: the settings folder's path is {bytes} bytes long, longer than the {RecordPath.FolderMaxBytes}", log);
        Assert.Single(log.Split('\n'), l => l.Contains("settings notice shown: record_"));
        Assert.Contains("settings notice shown: record_path_too_long", log);
        // The settings themselves are kept there as ever.
        Assert.True(File.Exists(Path.Combine(deep, "zabu.log")));
    }
}
