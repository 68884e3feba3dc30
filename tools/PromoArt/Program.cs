/*
 * Draws and writes a tree of sample promotion files: posters in two orientations with a link list,
 * then an icon and a text per native entry. Main does this once for each of two layouts, which
 * differ in sky tint and poster banner. Both picture kinds are drawn on a Canvas from the colours
 * in the FullScreenGames table, which NativeGames refers to by index. Files of the same name are
 * overwritten, so a second run refreshes the folder.
 */
using System.Text;

namespace Keldrun.Tools.PromoArt;

/// <summary>
/// Writes the sample cross-promotion content: for the regional and the global server, the
/// landscape and portrait picture folders (8 pictures and their link list each), the native-game
/// list of this game and, per native game, its text and icon. Everything is drawn here.
/// usage: PromoArt [OUTPUT_FOLDER]   (default content/promo-sample of the checkout)
/// </summary>
public static class Program
{
    /// <summary>
    /// Serves both as a package in the poster table and as the name of the folder that holds
    /// links.html.
    /// </summary>
    public const string ThisGame = "com.keldrun.police.shooter";
    private const string Store = "https://play.google.com/store/apps/details?id=";

    /// <summary>
    /// Name is expected in capitals with single spaces: TitleCase lowers only the tail of each
    /// word, and DrawIcon takes each word's first letter.
    /// </summary>
    private sealed record Game(string Package, string Name, (byte, byte, byte) Sky, (byte, byte, byte) Ground, (byte, byte, byte) Accent);

    // the order is the link list's order: picture n belongs to entry n
    private static readonly Game[] FullScreenGames =
    {
        new("com.keldrun.sniper.ops", "SNIPER OPS", (24, 40, 72), (58, 66, 52), (230, 190, 60)),
        new("com.keldrun.tank.blitz", "TANK BLITZ", (90, 70, 50), (120, 96, 60), (220, 90, 40)),
        new(ThisGame, "KELDRUN", (12, 20, 48), (30, 34, 44), (60, 120, 255)),
        new("com.keldrun.harbor.heist", "HARBOR HEIST", (30, 70, 110), (20, 50, 80), (250, 250, 250)),
        new("com.keldrun.desert.convoy", "DESERT CONVOY", (220, 170, 90), (190, 140, 70), (120, 40, 20)),
        new("com.keldrun.sky.patrol", "SKY PATROL", (80, 150, 220), (60, 120, 60), (240, 240, 255)),
        new("com.keldrun.swat.raid", "SWAT RAID", (20, 20, 24), (50, 50, 56), (230, 40, 40)),
        new("com.keldrun.rally.rush", "RALLY RUSH", (250, 140, 80), (90, 80, 70), (250, 220, 40)),
    };

    // native identifiers: part1 "sniper-ops" and part2 "keldrun" give keldrun/sniper-ops.html and .jpg
    private static readonly (string Id, Game Game)[] NativeGames =
    {
        ("sniper-ops-keldrun", FullScreenGames[0]),
        ("tank-blitz-keldrun", FullScreenGames[1]),
        ("harbor-heist-keldrun", FullScreenGames[3]),
        ("sky-patrol-keldrun", FullScreenGames[5]),
        ("swat-raid-keldrun", FullScreenGames[6]),
    };

    public static int Main(string[] args)
    {
        string output = args.Length > 0 ? args[0] : Path.Combine(FindCheckout(), "content", "promo-sample");
        // Tint is the share of purple mixed into each sky: 0 leaves the table's colour, 0.35 moves
        // it about a third of the way.
        foreach (var (layout, tint) in new[] { ("regional", 0f), ("global", 0.35f) })
        {
            string root = Path.Combine(output, layout);
            WritePictures(Path.Combine(root, "inst"), 1280, 720, tint, layout);
            WritePictures(Path.Combine(root, "potrait", "inst"), 720, 1280, tint, layout);
            WriteNatives(root, tint);
        }
        Console.WriteLine($"promo-art: wrote the sample content to {output}");
        return 0;
    }

    private static void WritePictures(string folder, int width, int height, float tint, string layout)
    {
        Directory.CreateDirectory(folder);
        var list = new StringBuilder();
        for (int n = 1; n <= FullScreenGames.Length; n++)
        {
            var g = FullScreenGames[n - 1];
            DrawPoster(g, width, height, tint, layout == "global" ? "WORLDWIDE" : "PLAY NOW").SaveJpeg(Path.Combine(folder, n + ".jpg"), 60);
            // the list is written the way the maker's tools write it: commas, one entry a line
            list.Append(Store).Append(g.Package).Append(n < FullScreenGames.Length ? ",\n" : "\n");
        }
        File.WriteAllText(Path.Combine(folder, "inst_links.html"), list.ToString());
    }

    private static void WriteNatives(string root, float tint)
    {
        var ids = new StringBuilder();
        foreach (var (id, game) in NativeGames)
        {
            ids.Append(id).Append(",\n");
            // Finds the second hyphen, so an identifier needs at least two. In
            // "sniper-ops-keldrun" the first is at 6 and the second at 10, which leaves
            // "sniper-ops" before it and "keldrun" after.
            int second = id.IndexOf('-', id.IndexOf('-') + 1);
            string part1 = id[..second], part2 = id[(second + 1)..];
            string folder = Path.Combine(root, part2);
            Directory.CreateDirectory(folder);
            // One line with the store link, a comma and the name, such as "Sniper Ops".
            File.WriteAllText(Path.Combine(folder, part1 + ".html"), Store + game.Package + "," + TitleCase(game.Name) + "\n");
            DrawIcon(game, tint).SaveJpeg(Path.Combine(folder, part1 + ".jpg"), 80);
        }
        Directory.CreateDirectory(Path.Combine(root, ThisGame));
        // The loop ends each identifier with a comma and a line break; the trim takes off the last
        // pair and one line break is put back.
        File.WriteAllText(Path.Combine(root, ThisGame, "links.html"), ids.ToString().TrimEnd(',', '\n') + "\n");
    }

    /// <summary>
    /// Paints from back to front, since later shapes cover earlier ones. Sizes are integer
    /// fractions of the width and height, so the same code serves 1280 x 720 and 720 x 1280.
    /// </summary>
    private static Canvas DrawPoster(Game g, int width, int height, float tint, string banner)
    {
        var c = new Canvas(width, height);
        var sky = Canvas.Mix(g.Sky, (40, 10, 60), tint);
        c.VerticalGradient(sky, Canvas.Mix(sky, (255, 255, 255), 0.35f));
        // 62 % of the way down: row 446 of 720, or row 793 of 1280.
        int horizon = height * 62 / 100;
        // hills, then the ground in front of them
        for (int i = 0; i < 5; i++)
        {
            // Peaks stand at 10, 30, 50, 70 and 90 % of the width and rise by a sixth, seventh or
            // eighth of the height in turn. Each base reaches a quarter of the width to both
            // sides, so neighbours overlap.
            int peakX = width * (i * 2 + 1) / 10, peakY = horizon - height / (6 + i % 3);
            c.Triangle((peakX - width / 4, horizon), (peakX, peakY), (peakX + width / 4, horizon), Canvas.Mix(g.Ground, (0, 0, 0), 0.3f));
        }
        c.Rect(0, horizon, width, height - horizon, g.Ground);
        // a sun or searchlight, and a target ring
        c.Disc(width * 17 / 20, height * 2 / 5, Math.Min(width, height) / 10, Canvas.Mix(g.Accent, (255, 255, 255), 0.4f));
        // Based on the shorter side, so both orientations get the same ring: 720 / 5 = 144, with a
        // thickness of 14.
        int ring = Math.Min(width, height) / 5;
        c.Ring(width / 2, horizon - ring / 3, ring, Math.Max(4, ring / 10), g.Accent);
        // This bar and the next cross at the ring's centre, a third of its radius above the
        // horizon; starting 2 pixels early centres their 4-pixel thickness.
        c.Rect(width / 2 - ring, horizon - ring / 3 - 2, ring * 2, 4, g.Accent);
        c.Rect(width / 2 - 2, horizon - ring / 3 - ring, 4, ring * 2, g.Accent);
        // the name and a call to play, as large as the width allows
        int scale = Math.Max(2, Math.Min(height / 60, (width * 9 / 10) / Math.Max(1, BlockFont.Measure(g.Name, 1))));
        // The centre moves down as the scale grows, so large letters do not climb towards the top
        // edge.
        c.Text(g.Name, width / 2, height * 14 / 100 + scale * 4, scale, (255, 255, 255));
        c.Rect(width / 2 - width * 3 / 10, height * 82 / 100, width * 6 / 10, height / 10, g.Accent);
        // Aims at half the picture's width, which fits in the 60 % wide bar above unless the
        // minimum scale of 2 takes over.
        int small = Math.Max(2, Math.Min(height / 120, (width / 2) / BlockFont.Measure(banner, 1)));
        // Adding height / 20, half the bar's height, centres the text in the bar.
        c.Text(banner, width / 2, height * 82 / 100 + height / 20, small, (20, 20, 24));
        return c;
    }

    private static Canvas DrawIcon(Game g, float tint)
    {
        var c = new Canvas(128, 128);
        var sky = Canvas.Mix(g.Sky, (40, 10, 60), tint);
        c.VerticalGradient(sky, g.Ground);
        // Placed above the middle: the ring ends at row 96, leaving the rows below for the
        // initials centred on 110.
        c.Ring(64, 56, 40, 6, g.Accent);
        c.Disc(64, 56, 8, g.Accent);
        // "SNIPER OPS" gives "SO", and a one-word name a single letter.
        string initials = string.Concat(g.Name.Split(' ').Select(w => w[0]));
        c.Text(initials, 64, 110, 3, (255, 255, 255));
        return c;
    }

    private static string TitleCase(string name) =>
        string.Join(' ', name.Split(' ').Select(w => w[..1] + w[1..].ToLowerInvariant()));

    /// <summary>
    /// Climbs from the program's own folder, not the current one, until it meets Keldrun.sln, so
    /// the default output does not depend on where the tool was started. If no parent has that
    /// file, the current directory is used.
    /// </summary>
    private static string FindCheckout()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Keldrun.sln"))) dir = dir.Parent;
        return dir?.FullName ?? Directory.GetCurrentDirectory();
    }
}
