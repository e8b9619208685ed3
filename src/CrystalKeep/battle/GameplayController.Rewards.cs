using System.Collections;
using CrystalKeep.Platform;

namespace CrystalKeep.Battle;

// Energy, the crystals of a battle and the rewards after a win.
public sealed partial class GameplayController
{
    private void UpdateScore()
    {
        Crystals = Record.Crystals;
        SetText(CrystalText, Crystals.ToString());
    }

    private void UpdateTotalCrystalScore() => SetText(TotalRoundCrystalText, TotalRoundCrystals.ToString());

    // The button captions promise one and three crystals; the prices are four and ten.
    public void OneGemForEnergy() => Exchange(4, 25);

    public void ThreeGemForEnergy() => Exchange(10, 100);

    private void Exchange(int price, int energy)
    {
        if (Record.Crystals < price) return;
        Record.Crystals -= price;
        totalEnergy += energy;
        Record.saveGameData();
        UpdateScore();
        EnergyStore?.SetActive(false);
        Sound?.MoneySounds();
    }

    /// <summary>The video's reward, paid as soon as the video was asked for.</summary>
    public void WatchAdFor50E()
    {
        totalEnergy += 25;
        EnergyStore?.SetActive(false);
        Anim?.AddEnergy();
        Sound?.MoneySounds();
    }

    public void watchAdFor2Crystals()
    {
        Record.Crystals += 2;
        Record.saveGameData();
        UpdateScore();
        EnergyStore?.SetActive(false);
        Sound?.MoneySounds();
    }

    /// <summary>Pays the won crystals once more; the button goes, so once per battle.</summary>
    public void x2Ad()
    {
        Record.Crystals += TotalRoundCrystals;
        UpdateScore();
        SetText(TotalRoundCrystalText, (2 * TotalRoundCrystals).ToString());
        Destroy(x2AdButton);
        Sound?.MoneySounds();
    }

    /// <summary>Three crystals for every win, at 2.0, 2.15 and 2.3 seconds.</summary>
    private IEnumerator RewardScore()
    {
        yield return new WaitSeconds(2.0f);
        TotalRoundCrystals += 1;
        Record.Crystals += 1;
        UpdateTotalCrystalScore();
        UpdateScore();
        yield return new WaitSeconds(0.15f);
        Record.Crystals += 1;
        TotalRoundCrystals += 1;
        UpdateTotalCrystalScore();
        UpdateScore();
        yield return new WaitSeconds(0.15f);
        Record.Crystals += 1;
        TotalRoundCrystals += 1;
        UpdateScore();
        UpdateTotalCrystalScore();
    }

    public void wait() => CallLater(nameof(WaitBeforeCountingCrystals), 7.0f);

    public void WaitBeforeCountingCrystals() => StartRoutine(PauseCount());

    /// <summary>One crystal from the energy left, then the next conversion; the count ends when too little is left.</summary>
    private IEnumerator PauseCount()
    {
        var rate = CrystalRate;
        if (totalEnergy < rate)
        {
            EndCount();
            yield break;
        }
        totalEnergy -= rate;
        TotalRoundCrystals += 1;
        Record.Crystals += 1;
        Sound?.ClickButtonSound();
        yield return new WaitSeconds(0.1f);
        UpdateTotalCrystalScore();
        UpdateScore();
        ConvertEnergyToCrystal();
    }

    public void ConvertEnergyToCrystal()
    {
        if (totalEnergy >= 100) StartRoutine(PauseCount());
        else EndCount();
    }

    private void EndCount()
    {
        x2AdButton?.SetActive(true);
        ShowPlayButton(true);
    }

    /// <summary>Records a hard arcade win of stages 1 to 9; the caller saves.</summary>
    public void AddArcadeCompleted()
    {
        var r = Record;
        switch (CurrentLevel)
        {
            case -3: r.ArcadeLvl1 += 1; break;
            case -6: r.ArcadeLvl2 += 1; break;
            case -9: r.ArcadeLvl3 += 1; break;
            case -12: r.ArcadeLvl4 += 1; break;
            case -15: r.ArcadeLvl5 += 1; break;
            case -18: r.ArcadeLvl6 += 1; break;
            case -21: r.ArcadeLvl7 += 1; break;
            case -24: r.ArcadeLvl8 += 1; break;
            case -27: r.ArcadeLvl9 += 1; break;
        }
    }

    private IEnumerator playOnGameOverSound()
    {
        Sound?.GameOverSound();
        yield break;
    }
}
