using System.Collections;
using CrystalKeep.Enemies;
using CrystalKeep.Menus;
using CrystalKeep.Platform;

namespace CrystalKeep.Battle;

/// <summary>
/// The battle controller of a level scene: the state machine from the first press of the play button through
/// the waves to a win or a loss, the wave sizes, life points, head-up texts, energy, rewards and pace.
/// </summary>
public sealed class GameplayController : Component
{
    public static GameplayController? instance;

    public bool ArcadeMode;
    public bool Easy;
    public bool Medium;
    public bool Hard;
    public bool IslastArcade;
    public int totalWaves;
    public Label? LifeText;
    public Label? TotalEnergy;
    public Label? CurrentWave;
    public Label? PlayText;
    public Button? PlayButton;
    public GameObject? SpawnPoint;
    public int WaveNumber;
    public int TotalEnegry;
    public int TotalEnegrySet;
    public int totalEscaped;
    public int roundEscaped;
    public int totalKilled;
    public GameObject?[] enemies = Array.Empty<GameObject?>();
    public UiAnim? Anim;
    public int TotalEnemies;
    public int TotalEnemiesSet;
    public int enemiesPerSpawn;
    public GameObject? exitPoint;
    public GameObject?[]? waypoints;
    public int HowManyLifPoints = 10;
    public GameObject?[]? waypoints1;
    public float NavigationUpdate;
    public bool isThereTwoPaths;
    public GameObject? CrossBowButton;
    public GameObject? LowBowButton;
    public GameObject? FreezeButton;
    public GameObject? FireButton;
    public GameObject? LightningButton;
    public GameObject? RedButton;
    public GameObject? MoneyButton;
    public GameObject? winPanel;
    public int NumberOfEnemies = 1;
    public int ChangeNumberOfEnemies = 1;
    public GameStatus currentState = GameStatus.Play;
    public GameObject? x2AdButton;
    public float waitingTime;
    public GameObject? WaveCompleted;
    public GameObject? EnergyStore;
    public GameObject? AdNotLoaded;
    public GameObject? PauseMenu;
    public GameObject? FastFowardButton;
    public GameObject? NormalSpeedButton;
    public int Crystals;
    public Label? CrystalText;
    public int EnemyCounter;
    public GameObject? AddMoneyButton1;
    public GameObject? AddMoneyButton2;
    public int TotalRoundCrystals;
    public Label? TotalRoundCrystalText;
    public int CurrentLevel;
    public int TotalAllowedEnemies;
    public GameObject? Tutorial;
    public bool IsGameOver;
    public int AddOnToEachWave;
    public float StartingWaitingTime;
    public bool isFastFoward;
    public bool IsLastLevel;
    public int EnemyNumber;
    public int SpawnNumber;
    public int TotalEnemiesPerWave;
    public Label? EnergyForCrystals;
    [NotCopied] public List<EnemyController> EnemyList = new();

    /// <summary>The energy; writing it also rewrites the energy label. No bounds: callers check prices.</summary>
    public int totalEnergy
    {
        get => TotalEnegry;
        set
        {
            TotalEnegry = value;
            if (TotalEnergy != null) TotalEnergy.Text = value.ToString();
        }
    }

    public void showMenu() { }
    public void PlayButtonPressed() { }
    public void setCurrentGameState() { }
    public void IsWaveOver() { }
    public void AddMoney(int amount) { }
    public void SubMoney(int amount) { }
    public void RegisterEnemy(EnemyController enemy) { }
    public void UnRegisterEnemy(EnemyController enemy) { }
    public void RemoveFromList(EnemyController enemy) { }
    public void DestroyAllEnemies() { }
}
