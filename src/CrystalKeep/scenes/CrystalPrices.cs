using CrystalKeep.Platform;

namespace CrystalKeep.Scenes;

/// <summary>
/// Greys the buys that the player's crystals do not cover. They stay pressable: the press still gets the game's
/// own answer (the shop's "not enough" notice).
/// </summary>
public sealed class CrystalPrices : Component
{
    public List<(Button Button, int Price)> Buys = new();

    protected internal override void OnFrame()
    {
        var crystals = Progress.GameManager.instance?.Crystals ?? 0;
        foreach (var (button, price) in Buys) button.Unavailable = crystals < price;
    }
}
