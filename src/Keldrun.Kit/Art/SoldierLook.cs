using Keldrun.Engine.Rendering;

namespace Keldrun.Kit.Art;

/// <summary>What a soldier wears on the head.</summary>
public enum Headgear
{
    PoliceCap,
    Helmet,
    Balaclava,
}

/// <summary>
/// The colours and kit of one soldier outfit. Presets cover the police side and three
/// enemy outfits; <see cref="WithSkin(Color32)"/> varies the face and hands.
/// </summary>
public sealed record SoldierLook
{
    public required string Name { get; init; }
    /// <summary>Shirt or jacket: chest and sleeves.</summary>
    public required Color32 Shirt { get; init; }
    public required Color32 Trousers { get; init; }
    public required Color32 Vest { get; init; }
    /// <summary>Stripe across the vest (police) or pouch colour (soldiers).</summary>
    public required Color32 VestTrim { get; init; }
    /// <summary>True draws a band across the vest; false draws pouches.</summary>
    public bool VestStripe { get; init; }
    /// <summary>Patch colours laid over shirt and trousers; empty for a plain uniform.</summary>
    public Color32[] Camo { get; init; } = Array.Empty<Color32>();
    public required Color32 Boots { get; init; }
    public required Color32 Belt { get; init; }
    /// <summary>Glove colour, or null for bare hands.</summary>
    public Color32? Gloves { get; init; }
    public required Headgear Headgear { get; init; }
    public required Color32 HeadgearColor { get; init; }
    /// <summary>Cap badge, helmet strap or balaclava eye band edge.</summary>
    public required Color32 HeadgearTrim { get; init; }
    public Color32 Skin { get; init; } = SkinTones[1];
    public Color32 Rifle { get; init; } = new(38, 38, 40);

    /// <summary>A few skin tones, light to dark.</summary>
    public static readonly Color32[] SkinTones =
    {
        new(241, 204, 176),
        new(222, 175, 140),
        new(189, 138, 100),
        new(141, 96, 66),
        new(96, 64, 44),
    };

    public SoldierLook WithSkin(Color32 skin) => this with { Skin = skin };

    /// <summary>Picks a skin tone from <see cref="SkinTones"/>, wrapping any index.</summary>
    public SoldierLook WithSkinIndex(int index) =>
        this with { Skin = SkinTones[((index % SkinTones.Length) + SkinTones.Length) % SkinTones.Length] };

    public static readonly SoldierLook Police = new()
    {
        Name = "police",
        Shirt = new(120, 160, 215),
        Trousers = new(24, 34, 70),
        Vest = new(22, 22, 26),
        VestTrim = new(245, 205, 30),
        VestStripe = true,
        Boots = new(15, 15, 18),
        Belt = new(18, 18, 20),
        Gloves = new(20, 20, 24),
        Headgear = Headgear.PoliceCap,
        HeadgearColor = new(24, 34, 70),
        HeadgearTrim = new(245, 205, 30),
    };

    public static readonly SoldierLook EnemyWoodland = new()
    {
        Name = "woodland",
        Shirt = new(86, 104, 58),
        Trousers = new(78, 96, 54),
        Vest = new(64, 74, 46),
        VestTrim = new(52, 60, 38),
        Camo = new Color32[] { new(46, 64, 34), new(104, 84, 52), new(36, 38, 28), new(120, 132, 82) },
        Boots = new(38, 30, 22),
        Belt = new(48, 42, 30),
        Gloves = new(40, 36, 28),
        Headgear = Headgear.Helmet,
        HeadgearColor = new(70, 84, 50),
        HeadgearTrim = new(40, 36, 28),
    };

    public static readonly SoldierLook EnemyDesert = new()
    {
        Name = "desert",
        Shirt = new(196, 170, 124),
        Trousers = new(186, 160, 116),
        Vest = new(160, 136, 96),
        VestTrim = new(136, 112, 78),
        Camo = new Color32[] { new(168, 140, 98), new(212, 192, 150), new(140, 112, 80) },
        Boots = new(120, 92, 62),
        Belt = new(110, 88, 60),
        Headgear = Headgear.Helmet,
        HeadgearColor = new(178, 154, 110),
        HeadgearTrim = new(96, 78, 54),
    };

    public static readonly SoldierLook EnemyUrban = new()
    {
        Name = "urban",
        Shirt = new(92, 94, 98),
        Trousers = new(70, 72, 76),
        Vest = new(30, 30, 32),
        VestTrim = new(50, 50, 54),
        Camo = new Color32[] { new(40, 40, 44), new(128, 130, 134), new(60, 62, 66) },
        Boots = new(18, 18, 20),
        Belt = new(24, 24, 26),
        Gloves = new(22, 22, 24),
        Headgear = Headgear.Balaclava,
        HeadgearColor = new(20, 20, 22),
        HeadgearTrim = new(36, 36, 38),
    };

    /// <summary>The enemy outfits, for picking one per environment.</summary>
    public static readonly SoldierLook[] Enemies = { EnemyWoodland, EnemyDesert, EnemyUrban };
}
