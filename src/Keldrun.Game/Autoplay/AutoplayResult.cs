using System.Globalization;

namespace Keldrun.Game.Autoplay;

/// <summary>
/// What the scripted player reports at the end of a level, as one machine-readable log line
/// ("autoplay result: level=7 mode=0 won=1 time=84.25 deaths=0 shots=120 hits=41 enemies=12 repaths=0 rescues=0"),
/// so a sweep over many runs reads the figures instead of scraping the human sentence.
/// </summary>
/// <param name="Seconds">Simulated seconds from the START tap to the end of the level (slow motion counts as it passes).</param>
/// <param name="Deaths">Deaths on the player's side.</param>
/// <param name="Shots">Trigger pulls of the player's weapons.</param>
/// <param name="Hits">Trigger pulls that struck something that takes damage.</param>
/// <param name="Enemies">Enemies down, by anyone.</param>
/// <param name="Repaths">Paths soldiers searched again after making no headway for 5 s.</param>
/// <param name="Rescues">Soldiers moved to a free cell after 15 s stuck: each a fault of the environment.</param>
public readonly record struct AutoplayResult(int Level, int Mode, bool Won, double Seconds, int Deaths, int Shots, int Hits, int Enemies,
    int Repaths = 0, int Rescues = 0)
{
    public const string Prefix = "autoplay result: ";

    public string Format() => string.Create(CultureInfo.InvariantCulture,
        $"{Prefix}level={Level} mode={Mode} won={(Won ? 1 : 0)} time={Seconds:0.00} deaths={Deaths} shots={Shots} hits={Hits} enemies={Enemies} repaths={Repaths} rescues={Rescues}");

    /// <summary>
    /// Reads the figures from a line holding <see cref="Prefix"/> (a log line's level tag before it is fine).
    /// The stuck counts are optional: a line from before they were counted reads them as 0.
    /// </summary>
    public static bool TryParse(string line, out AutoplayResult result)
    {
        result = default;
        int at = line.IndexOf(Prefix, StringComparison.Ordinal);
        if (at < 0) return false;
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var part in line[(at + Prefix.Length)..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            if (eq <= 0 || !fields.TryAdd(part[..eq], part[(eq + 1)..])) return false;
        }
        if (!Int("level", out int level) || !Int("mode", out int mode) || !Int("won", out int won) || won is not (0 or 1) ||
            !fields.TryGetValue("time", out var t) || !double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) ||
            !Int("deaths", out int deaths) || !Int("shots", out int shots) || !Int("hits", out int hits) || !Int("enemies", out int enemies))
            return false;
        if (!Optional("repaths", out int repaths) || !Optional("rescues", out int rescues)) return false;
        result = new AutoplayResult(level, mode, won == 1, seconds, deaths, shots, hits, enemies, repaths, rescues);
        return true;

        bool Optional(string name, out int value)
        {
            value = 0;
            return !fields.ContainsKey(name) || Int(name, out value);
        }

        bool Int(string name, out int value)
        {
            value = 0;
            return fields.TryGetValue(name, out var s) && int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
        }
    }
}
