using CrystalKeep.Platform;

namespace CrystalKeep.Towers;

/// <summary>The data of a tower button: what it builds, the image that follows the pointer, and its two prices.</summary>
public sealed class TowerButton : Component
{
    private GameObject? towerObject;
    private Sprite? dragSprite;
    private int ArcadePrice;
    private int towerPrice;

    public GameObject? TowerObject => towerObject;
    public Sprite? DragSprite => dragSprite;

    public int arcadePrice
    {
        get => ArcadePrice;
        set => ArcadePrice = value;
    }

    public int TowerPrice
    {
        get => towerPrice;
        set => towerPrice = value;
    }

    /// <summary>Scene set-up: the fields are the scene's to configure.</summary>
    public TowerButton Configure(GameObject tower, Sprite? drag, int campaignPrice, int arcadePriceValue)
    {
        towerObject = tower;
        dragSprite = drag;
        towerPrice = campaignPrice;
        ArcadePrice = arcadePriceValue;
        return this;
    }
}
