using CrystalKeep.Platform;

namespace CrystalKeep.Towers;

/// <summary>Shows the level object of a placed tower that matches the level bought in the shop.</summary>
internal static class TowerLevels
{
    /// <summary>
    /// Shows the object of <paramref name="level"/> (0, 1 or 2) and hides the other two. Any other value leaves the
    /// template's objects as they are and returns false.
    /// </summary>
    public static bool Select(int level, GameObject? level1, GameObject? level2, GameObject? level3)
    {
        if (level < 0 || level > 2) return false;
        if (level != 0) level1?.SetActive(false);
        if (level != 1) level2?.SetActive(false);
        if (level != 2) level3?.SetActive(false);
        (level switch { 0 => level1, 1 => level2, _ => level3 })?.SetActive(true);
        return true;
    }
}
