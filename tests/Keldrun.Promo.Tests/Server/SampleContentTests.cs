/*
 * Checks the sample content on disk, with no server involved, by following the same files a reader
 * of the layout would. One test walks the full-screen picture folders, in landscape and portrait,
 * with their link lists. The other starts from a game's links.html and turns each id in it into
 * the paths of a text file and an icon.
 */
using Keldrun.Promo.Tests.Support;
using StbImageSharp;

namespace Keldrun.Promo.Tests.Server;

/// <summary>The committed sample content has the whole layout the client reads, in its formats.</summary>
public sealed class SampleContentTests
{
    [Theory]
    [InlineData("regional/inst", 1280, 720)]
    [InlineData("regional/potrait/inst", 720, 1280)]
    [InlineData("global/inst", 1280, 720)]
    [InlineData("global/potrait/inst", 720, 1280)]
    public void Each_picture_folder_has_eight_full_screen_pictures_and_a_link_for_each(string folder, int width, int height)
    {
        var dir = Path.Combine(Sample.Root, folder);
        for (int n = 1; n <= 8; n++)
        {
            var info = ImageInfo.FromStream(File.OpenRead(Path.Combine(dir, n + ".jpg")))!.Value;
            Assert.Equal((width, height), (info.Width, info.Height));
        }
        // Entries may be parted by commas, line ends or both: "a,\nb\n" splits into a, two blanks
        // and b, and the blanks are dropped to leave two.
        var links = File.ReadAllText(Path.Combine(dir, "inst_links.html")).Split(',', '\n').Select(s => s.Trim()).Where(s => s.Length > 0).ToArray();
        Assert.Equal(8, links.Length);
        Assert.All(links, l => Assert.StartsWith("https://play.google.com/store/apps/details?id=com.", l));
        Assert.Contains(links, l => l.EndsWith("=" + Sample.ThisGame, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("regional")]
    [InlineData("global")]
    public void The_native_list_names_five_games_each_with_a_text_and_an_icon(string layout)
    {
        var root = Path.Combine(Sample.Root, layout);
        var ids = File.ReadAllText(Path.Combine(root, Sample.ThisGame, "links.html")).Split(',', '\n').Select(s => s.Trim()).Where(s => s.Length > 0).ToArray();
        Assert.Equal(5, ids.Length);
        foreach (var id in ids)
        {
            // The second dash parts the file name from its folder: "sniper-ops-keldrun" has it at
            // index 10, giving keldrun/sniper-ops.html and .jpg. With fewer than two dashes the
            // search returns -1 and the next assertion fails, naming the id.
            int second = id.IndexOf('-', id.IndexOf('-') + 1);
            Assert.True(second > 0, id);
            string part1 = id[..second], part2 = id[(second + 1)..];
            var text = File.ReadAllText(Path.Combine(root, part2, part1 + ".html")).Split(',', '\n');
            // The first field of the text file is the store link and the second is the text shown
            // with it.
            Assert.Contains("?id=com.keldrun.", text[0]);
            Assert.False(string.IsNullOrWhiteSpace(text[1]));
            var icon = ImageInfo.FromStream(File.OpenRead(Path.Combine(root, part2, part1 + ".jpg")))!.Value;
            Assert.Equal((128, 128), (icon.Width, icon.Height));
        }
    }
}
