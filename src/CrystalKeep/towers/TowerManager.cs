using CrystalKeep.Platform;

namespace CrystalKeep.Towers;

/// <summary>The placement controller of a level scene.</summary>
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

    public void DisableDragSprite()
    {
        if (spriteRenderer != null) spriteRenderer.Enabled = false;
        TowerButtonPressed = null;
        HasBeenBuilt = true;
        CancelButton?.SetActive(false);
    }

    public void UpdateBuild() { }

    internal bool HasBeenBuiltForTests => HasBeenBuilt;
    internal Collider? BuildTile => buildTile;
}
