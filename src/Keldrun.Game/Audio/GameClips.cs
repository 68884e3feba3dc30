using System.Runtime.CompilerServices;
using Keldrun.Engine.Audio;
using Keldrun.Engine.Core;
using Keldrun.Game.Scenes;

namespace Keldrun.Game.Audio;

/// <summary>
/// The game's sound files (content/audio, Ogg Vorbis), loaded once per world by name: "ui/click"
/// is content/audio/ui/click.ogg. A clip is handed to the sound device as soon as it is loaded,
/// so a scene decodes its sounds while it is built, not at their first play. A file that cannot
/// be used is logged once (naming it) and stays null: its cue is silent.
/// </summary>
public sealed class GameClips
{
    public const string Ui = "ui/";
    public const string Battle = "battle/";
    public const string Voice = "voice/";
    public const string Music = "music/";
    public const string Extension = ".ogg";

    /// <summary>Lines of <c>mans_left</c> (1 to this; entry 0 is empty): more than any wave of the level table holds.</summary>
    public const int MansLeftLines = 10;

    private static readonly ConditionalWeakTable<World, GameClips> ByWorld = new();

    private readonly World _world;
    private readonly Dictionary<string, AudioClip?> _loaded = new(StringComparer.Ordinal);

    public string Root { get; }

    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "content", "audio");

    private GameClips(World world, string root)
    {
        _world = world;
        Root = root;
    }

    /// <summary>The world's clips, from the folder its game context names (the shipped content by default).</summary>
    public static GameClips Of(World world) =>
        ByWorld.GetValue(world, static w => new GameClips(w, GameContext.Of(w)?.AudioRoot ?? DefaultRoot));

    /// <summary>The clip called <paramref name="name"/>, or null when its file cannot be used.</summary>
    public AudioClip? Get(string name)
    {
        if (_loaded.TryGetValue(name, out var clip)) return clip;
        clip = AudioFile.Load(Path.Combine(Root, name + Extension), name, _world.Log);
        _world.Audio.Preload(clip);
        _loaded[name] = clip;
        return clip;
    }

    /// <summary>The clips <paramref name="prefix"/> + 1 … + <paramref name="count"/>, in order.</summary>
    public List<AudioClip?> Numbered(string prefix, int count)
    {
        var list = new List<AudioClip?>(count);
        for (int i = 1; i <= count; i++) list.Add(Get(prefix + i));
        return list;
    }

    /// <summary>Every clip name the scenes use, for checks that the shipped files are all there.</summary>
    public static IEnumerable<string> AllNames()
    {
        string[] ui = { "click", "back_btn", "buy_btn", "upgrade_btn", "weapon_equip_btn", "medic_sound", "request_air_strike", "play_sound", "lock" };
        foreach (var n in ui) yield return Ui + n;
        string[] battle = { "barrel_blast", "heli_destroy", "fire_sound" };
        foreach (var n in battle) yield return Battle + n;
        for (int i = 1; i <= EnemyDieSounds; i++) yield return Battle + "enemy_die_" + i;
        foreach (var n in VoiceLines.ClipNames) yield return n;
        string[] music = { "level_1", "level_2", "menu", "success", "fail" };
        foreach (var n in music) yield return Music + n;
    }

    public const int EnemyDieSounds = 4;
}
