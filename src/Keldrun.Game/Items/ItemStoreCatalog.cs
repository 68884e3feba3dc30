namespace Keldrun.Game.Items;

/// <summary>One pack on sale: how many items it holds and what it costs in coins.</summary>
public sealed record ItemPack(int Items, int Price);

/// <summary>What the item store sells, tab by tab. The store panel builder lays out one card per pack.</summary>
public sealed class ItemStoreCatalog
{
    public IReadOnlyList<ItemPack> MedicKits { get; init; } = Array.Empty<ItemPack>();
    public IReadOnlyList<ItemPack> AirStrikes { get; init; } = Array.Empty<ItemPack>();
    public int ArmourPrice { get; init; }

    public static ItemStoreCatalog Default { get; } = new()
    {
        MedicKits = new[] { new ItemPack(1, 100), new ItemPack(3, 250), new ItemPack(6, 450) },
        AirStrikes = new[] { new ItemPack(1, 200), new ItemPack(3, 500), new ItemPack(5, 750) },
        ArmourPrice = 300,
    };
}
