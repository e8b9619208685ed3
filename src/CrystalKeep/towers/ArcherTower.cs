using CrystalKeep.Platform;
using CrystalKeep.Progress;

namespace CrystalKeep.Towers;

/// <summary>The kind component of the archer tower, with the guild-master look as a reward.</summary>
public sealed class ArcherTower : Component
{
    public GameObject? Level1;
    public GameObject? Level2;
    public GameObject? Level3;
    public GameObject? Guildmaster;

    protected internal override void OnStart()
    {
        // The look only: arrow strength still follows the archer level.
        if (GameManager.instance?.GuildMaster == 1)
        {
            Guildmaster?.SetActive(true);
            Level1?.SetActive(false);
            Level2?.SetActive(false);
            Level3?.SetActive(false);
            return;
        }
        TowerLevels.Select(TowerLevels.Level(r => r.ArcherTown), Level1, Level2, Level3);
    }
}
