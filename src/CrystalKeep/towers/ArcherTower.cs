using CrystalKeep.Platform;
using CrystalKeep.Progress;

namespace CrystalKeep.Towers;

/// <summary>The kind component of the archer tower, with the guild-master look as a reward.</summary>
public sealed class ArcherTower : TowerKindComponent
{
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
        SelectLevel();
    }
}
