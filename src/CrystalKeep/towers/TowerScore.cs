using CrystalKeep.Platform;

namespace CrystalKeep.Towers;

/// <summary>What one placed tower has done this battle: the damage its shots and areas dealt and the enemies they finished.</summary>
public sealed class TowerScore : Component
{
    [NotCopied] public int Kills;
    [NotCopied] public int Damage;

    /// <summary>The score of the tower that an object (a level object, an area, a placed tower) belongs to.</summary>
    public static TowerScore? Of(GameObject? o)
    {
        for (; o != null; o = o.Parent)
            if (o.GetComponent<TowerScore>() is { } s) return s;
        return null;
    }
}
