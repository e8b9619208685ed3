using System.Numerics;
using CrystalKeep.Audio;
using CrystalKeep.Battle;
using CrystalKeep.Platform;

namespace CrystalKeep.Towers;

/// <summary>
/// The placement controller of a level scene: a tower button selects a tower, its image follows the pointer,
/// and the next press on a free build site places a copy there and charges its price.
/// </summary>
public sealed class TowerManager : Singleton<TowerManager>
{
    private TowerButton? towerButtonPressed;

    public TowerButton? TowerButtonPressed
    {
        get => towerButtonPressed;
        set => towerButtonPressed = value;
    }

    public List<GameObject> TowerList = new();
    public List<Collider> BuildList = new();
    private SpriteRenderer? spriteRenderer;
    private Collider? buildTile;
    private bool HasBeenBuilt;
    public GameObject? CancelButton;

    protected internal override void OnStart()
    {
        spriteRenderer = GetComponent<SpriteRenderer>();
        buildTile = GetComponent<Collider>();
    }

    protected internal override void OnFrame()
    {
        if (Game.Input.PointerPressed && Game.MainCamera is { } cam)
        {
            var world = cam.ScreenToWorld(Game.Input.PointerPosition);
            if (Game.Physics.PointQuery(new Vector2(world.X, world.Y)) is PointHit hit && hit.Collider.Tag == "BuildPoint")
                PressSite(hit);
        }
        if (spriteRenderer != null && spriteRenderer.Enabled) followMouse();
    }

    /// <summary>A press on a free build site: it is listed and remembered, the selected tower goes there, and it clicks.</summary>
    public void PressSite(PointHit hit)
    {
        buildTile = hit.Collider;
        RegisterBuildSite(hit.Collider);
        placeTower(hit);
        // Every press on a free site clicks, placed or not.
        AudioManager.instance?.ClickButtonSound();
    }

    /// <summary>The price of a button in this battle: the arcade price in an arcade stage, else the campaign price.</summary>
    private static int PriceOf(TowerButton button) =>
        GameplayController.instance?.ArcadeMode == true ? button.arcadePrice : button.TowerPrice;

    public void selectedTower(TowerButton towerSelected)
    {
        var battle = GameplayController.instance;
        if (battle == null || towerSelected == null) return;
        if (battle.TotalEnegry < PriceOf(towerSelected)) return;
        TowerButtonPressed = towerSelected;
        EnableDragSprite(towerSelected.DragSprite);
        CancelButton?.SetActive(true);
    }

    public void placeTower(PointHit hit)
    {
        if (Game.Input.PointerOverWidget) return;
        var selected = TowerButtonPressed;
        if (selected?.TowerObject == null) return;
        var battle = GameplayController.instance;
        if (battle == null) return;
        var price = PriceOf(selected);
        // The energy may have fallen since the selection (the count after a win drains it): then nothing is
        // placed or charged, and the selection waits until the energy is back.
        if (battle.TotalEnegry < price) return;
        var tower = Instantiate(selected.TowerObject, hit.ObjectPosition);
        RegisterTower(tower);
        buyTower(price);
        DisableDragSprite();
        if (buildTile != null) buildTile.Tag = "SpaceFull";
    }

    public void buyTower(int Price)
    {
        var battle = GameplayController.instance;
        if (battle == null) return;
        battle.totalEnergy = battle.TotalEnegry - Price;
    }

    public void followMouse()
    {
        if (Game.MainCamera is not { } cam) return;
        var world = cam.ScreenToWorld(Game.Input.PointerPosition);
        GameObject.Position = new Vector3(world.X, world.Y, 0f);
    }

    public void EnableDragSprite(Sprite? sprite)
    {
        if (spriteRenderer == null) return;
        spriteRenderer.Enabled = true;
        spriteRenderer.Sprite = sprite;
    }

    public void DisableDragSprite()
    {
        if (spriteRenderer != null) spriteRenderer.Enabled = false;
        TowerButtonPressed = null;
        HasBeenBuilt = true;
        CancelButton?.SetActive(false);
    }

    public void RegisterBuildSite(Collider buildTag) => BuildList.Add(buildTag);

    public void RegisterTower(GameObject tower) => TowerList.Add(tower);

    public void DestroyAllTowers()
    {
        foreach (var t in TowerList) Destroy(t);
        TowerList.Clear();
    }

    public void RenameTagsBuildSites()
    {
        foreach (var site in BuildList) site.Tag = "BuildPoint";
        BuildList.Clear();
    }

    public void UpdateBuild() { }

    internal bool HasBeenBuiltForTests => HasBeenBuilt;
    internal Collider? BuildTile => buildTile;
}
