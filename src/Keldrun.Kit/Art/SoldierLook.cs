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
/// enemy outfits in the enemy's red; <see cref="WithSkin(Color32)"/> varies the face and hands.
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

    // The enemy side wears red: no environment has it in bulk (asphalt, concrete, sand, every
    // fog and sky), and it is as far from the police blue as a colour gets, so a soldier reads
    // as an enemy at fighting distance. Earlier camouflage melted into the fog.

    /// <summary>The campaign rifleman: red jacket and vest, a helmet.</summary>
    public static readonly SoldierLook EnemyRifleman = new()
    {
        Name = "rifleman",
        Shirt = new(200, 40, 40),
        Trousers = new(178, 36, 40),
        Vest = new(178, 32, 36),
        VestTrim = new(90, 22, 26),
        Camo = new Color32[] { new(166, 30, 34), new(218, 62, 54) },
        Boots = new(34, 28, 26),
        Belt = new(44, 34, 30),
        Gloves = new(36, 30, 30),
        Headgear = Headgear.Helmet,
        HeadgearColor = new(150, 28, 32),
        HeadgearTrim = new(40, 30, 28),
    };

    /// <summary>The marksman on the towers: red, with a dark balaclava.</summary>
    public static readonly SoldierLook EnemyMarksman = new()
    {
        Name = "marksman",
        Shirt = new(206, 44, 40),
        Trousers = new(186, 40, 40),
        Vest = new(172, 30, 34),
        VestTrim = new(84, 22, 24),
        Boots = new(30, 26, 24),
        Belt = new(40, 32, 30),
        Gloves = new(30, 26, 26),
        Headgear = Headgear.Balaclava,
        HeadgearColor = new(46, 22, 24),
        HeadgearTrim = new(120, 26, 30),
    };

    /// <summary>The team deathmatch assaulter: a brighter red with a striped vest.</summary>
    public static readonly SoldierLook EnemyAssault = new()
    {
        Name = "assault",
        Shirt = new(214, 56, 44),
        Trousers = new(186, 40, 40),
        Vest = new(186, 40, 36),
        VestTrim = new(250, 236, 220),
        VestStripe = true,
        Camo = new Color32[] { new(176, 36, 36) },
        Boots = new(30, 26, 24),
        Belt = new(40, 32, 30),
        Gloves = new(30, 26, 26),
        Headgear = Headgear.Helmet,
        HeadgearColor = new(60, 26, 26),
        HeadgearTrim = new(200, 50, 44),
    };

    /// <summary>The enemy outfits.</summary>
    public static readonly SoldierLook[] Enemies = { EnemyRifleman, EnemyMarksman, EnemyAssault };
}
