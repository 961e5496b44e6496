namespace ZD.Messages;

/// <summary>The items of the game: ids, names (English and Chinese) and icon addresses.</summary>
public static class Items
{
    public const int Potion = 1, Gem = 2, Coin = 3, Sword = 4;

    /// <summary>The one shop product: a pack of ten gems.</summary>
    public const string GemPack = "gem_pack";

    public static IReadOnlyList<(int Id, string Name, string ChineseName, string Icon)> All { get; } =
    [
        (Potion, "Potion", "药水", "Icons/item_potion.png"),
        (Gem, "Gem", "宝石", "Icons/item_gem.png"),
        (Coin, "Coin", "金币", "Icons/item_coin.png"),
        (Sword, "Sword", "剑", "Icons/item_sword.png"),
    ];
}
