using CrystalKeep.Audio;
using CrystalKeep.Enemies;
using CrystalKeep.Menus;
using CrystalKeep.Platform;
using CrystalKeep.Progress;
using CrystalKeep.Rules;
using CrystalKeep.Towers;

namespace CrystalKeep.Battle;

/// <summary>
/// The battle controller of a level scene: the state machine from the first press of the play button through
/// the waves to a win or a loss, the wave sizes, life points, head-up texts, energy, rewards and pace.
/// </summary>
public sealed partial class GameplayController : Component
{
    public static GameplayController? instance;

    public bool ArcadeMode;
    public bool Easy;
    public bool Medium;
    public bool Hard;
    public bool IslastArcade;
    /// <summary>
    /// Index of the last wave, counted from 0 like WaveNumber: a value of 9 means ten waves, and
    /// the label adds 1 to both.
    /// </summary>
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
    /// <summary>
    /// Escapes over the whole battle, measured against HowManyLifPoints; only StartAfresh clears
    /// it, while roundEscaped starts again with each wave.
    /// </summary>
    public int totalEscaped;
    public int roundEscaped;
    /// <summary>
    /// Kills of the current wave only, despite the name: PlayButtonPressed sets it back to 0.
    /// </summary>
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
    /// <summary>
    /// How many entries from the front of enemies the random draw may use, not a number of enemies
    /// alive.
    /// </summary>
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
    /// <summary>
    /// True while any menu is up, including the first one and those between waves; pressing play
    /// clears it.
    /// </summary>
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

    /// <summary>Enemies killed since the battle began, across its waves (the victory panel's figure).</summary>
    [NotCopied] public int BattleKills;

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


    /// <summary>The preference-backed progress record; every battle scene is loaded after the menu made it.</summary>
    private static GameManager Record =>
        GameManager.instance ?? throw new InvalidOperationException("no progress store: the menu scene makes it before any battle");

    private static AudioManager? Sound => AudioManager.instance;

    protected internal override void OnCreate() => makeInstance();

    protected internal override void OnStart()
    {
        var camera = Game.MainCamera;
        if (camera != null) camera.UseOcclusionCulling = true;

        if (ArcadeMode)
        {
            if (Easy) ApplyPreset(250, 3, 4.0f, 5, 100, 50, 250);
            if (Medium) ApplyPreset(350, 5, 3.0f, 10, 50, 25, 350);
            if (Hard) ApplyPreset(450, 10, 2.0f, 15, 25, 10, 450);
            if (IslastArcade) totalEnergy = 100;
        }

        UpdateTotalCrystalScore();
        AddMoneyButton1?.SetActive(false);
        AddMoneyButton2?.SetActive(false);
        UpdateScore();
        WriteLifeText();
        TotalEnemiesSet = TotalEnemies;
        TotalEnegrySet = TotalEnegry;
        ShowPlayButton(false);
        showMenu();
        StartingWaitingTime = waitingTime;
        Anim = FindFirst<UiAnim>();

        ReportSetupErrors();

        if (ArcadeMode) return;
        var record = Record;
        foreach (var kind in (Rules ?? GameRules.Default).Towers)
            if (kind.LockField != null) HideIfLocked(record.Field(kind.LockField), TowerButton(kind));
        if (record.LevelCompleted == 1) Tutorial?.SetActive(true);
    }

    private void makeInstance()
    {
        // A controller of an unloaded level no longer counts.
        if (instance == null || !instance.IsAlive) instance = this;
    }

    private void ApplyPreset(int perWave, int addOn, float wait, int enemiesInWave, int energy, int lifePoints, int allowed)
    {
        TotalEnemiesPerWave = perWave;
        AddOnToEachWave = addOn;
        waitingTime = wait;
        TotalEnemies = enemiesInWave;
        // Set through the property so that the energy label follows.
        totalEnergy = energy;
        HowManyLifPoints = lifePoints;
        TotalAllowedEnemies = allowed;
    }

    /// <summary>The kinds of this battle; a level scene built from the content sets them.</summary>
    internal GameRules? Rules;

    /// <summary>The menu scene, where a won battle and the menu button lead.</summary>
    private int MenuSceneIndex => (Rules ?? GameRules.Default).Scenes.Menu;

    // Buttons of kinds that have no field of their own here (kinds the content adds), by the button's name.
    private readonly Dictionary<string, GameObject?> moreTowerButtons = new();

    /// <summary>Hands the battle a kind's tower button: the field named as the button, or a place beside them.</summary>
    public void SetTowerButton(TowerRules kind, GameObject? button)
    {
        if (ButtonField(kind) is { } f) f.SetValue(this, button);
        else moreTowerButtons[kind.Button] = button;
    }

    public GameObject? TowerButton(TowerRules kind) =>
        ButtonField(kind) is { } f ? (GameObject?)f.GetValue(this) : moreTowerButtons.GetValueOrDefault(kind.Button);

    private static System.Reflection.FieldInfo? ButtonField(TowerRules kind) =>
        typeof(GameplayController).GetField(kind.Button) is { } f && f.FieldType == typeof(GameObject) ? f : null;

    private static void HideIfLocked(int lockValue, GameObject? button)
    {
        // 0 means still locked; any other value leaves the button as it is.
        if (lockValue == 0) button?.SetActive(false);
    }

    private void ShowPlayButton(bool shown) => PlayButton?.GameObject.SetActive(shown);

    private void WriteLifeText()
    {
        if (LifeText != null) LifeText.Text = totalEscaped + "/" + HowManyLifPoints;
    }

    private static void SetText(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }

    // ---- states ----------------------------------------------------------------------------------

    /// <summary>Shows the menu of the current state; a menu always runs at normal speed.</summary>
    public void showMenu()
    {
        IsGameOver = true;
        Game.Time.Scale = 1f;
        NormalSpeedButton?.SetActive(false);
        FastFowardButton?.SetActive(true);
        switch (currentState)
        {
            case GameStatus.Next:
                // WaveNumber is still the finished wave, counted from 0, so the next one in the
                // player's count is two higher: after wave 0 this reads "Start Wave: 2".
                SetText(PlayText, "Start Wave: " + (WaveNumber + 2));
                SetText(CurrentWave, "Get Ready for the next wave");
                WaveCompleted?.SetActive(true);
                ShowPlayButton(true);
                Sound?.WaveCompletedSound();
                break;
            case GameStatus.Play:
                SetText(PlayText, "Start!");
                SetText(CurrentWave, "Get Comfy and Press start");
                ShowPlayButton(true);
                break;
            case GameStatus.gameover:
                SetText(PlayText, "Retry?");
                SetText(CurrentWave, "i've Been Programmed to say 'You Suck' ... sorry");
                ShowPlayButton(true);
                break;
            case GameStatus.win:
                Game.Time.Scale = 1f;
                SetText(PlayText, "Collect and leave!");
                SetText(CurrentWave, "You win! Upgrade your towers, if you can...");
                winPanel?.SetActive(true);
                SetText(EnergyForCrystals, CrystalRate.ToString());
                StartRoutine(RewardScore());
                // The energy count is put off by 7 seconds, well after RewardScore has paid its
                // last crystal at 2.3 seconds.
                wait();
                Sound?.GameCompletedSound();
                // The play button comes back when the energy count is over.
                break;
        }
    }

    /// <summary>Energy per crystal after a win: a level won before pays less. The record is not yet updated for this win.</summary>
    private int CrystalRate => CurrentLevel < Record.LevelCompleted ? 1000 : 100;

    private GameStatus StateFromCounters()
    {
        // Loss is tested first, so running out of life points in the last wave is not taken for a
        // win.
        if (totalEscaped >= HowManyLifPoints) return GameStatus.gameover;
        // Nothing counted in wave 0 means the battle has not begun. The test needs the wave's
        // counters as they were before PlayButtonPressed clears them.
        if (WaveNumber == 0 && roundEscaped + totalKilled == 0) return GameStatus.Play;
        if (WaveNumber < totalWaves) return GameStatus.Next;
        return GameStatus.win;
    }

    public void setCurrentGameState() => currentState = StateFromCounters();

    /// <summary>Called by an enemy right after it was counted as escaped or killed.</summary>
    public void IsWaveOver()
    {
        WriteLifeText();
        // The wave ends when each of its enemies is accounted for, such as 3 killed and 2 escaped
        // out of 5, or at once when the life points are gone. The test is for equality, so enemies
        // must be counted one at a time with a call after each.
        if (roundEscaped + totalKilled != TotalEnemies && totalEscaped < HowManyLifPoints) return;

        // Widens the draw by one kind after even-numbered waves, and in arcade after each wave
        // past 11. Starting from 1, three kinds are open once waves 0 and 2 are over.
        if (ArcadeMode && WaveNumber > 11) NumberOfEnemies += 1;
        else if (WaveNumber % 2 == 0) NumberOfEnemies += 1;

        // Equality keeps the sound from starting again when further enemies escape beyond the
        // limit.
        if (totalEscaped == HowManyLifPoints) StartRoutine(playOnGameOverSound());
        currentState = StateFromCounters();
        showMenu();
    }

    public void PlayButtonPressed()
    {
        Record.saveGameData();
        switch (currentState)
        {
            case GameStatus.win:
                if (!ArcadeMode)
                {
                    if (CurrentLevel >= Record.LevelCompleted) Record.LevelCompleted += 1;
                }
                else if (Hard)
                {
                    AddArcadeCompleted();
                }
                Record.saveGameData();
                Game.Scenes.Load(MenuSceneIndex);
                break;
            case GameStatus.gameover:
                Game.Scenes.Load(ArcadeMode ? Game.Scenes.ActiveIndex : CurrentLevel);
                break;
            case GameStatus.Next:
                WaveNumber += 1;
                TotalEnemies += WaveNumber + AddOnToEachWave;
                ShortenSpawnInterval();
                if (TotalEnemies > TotalAllowedEnemies) TotalEnemies = TotalAllowedEnemies;
                WaveCompleted?.SetActive(false);
                break;
            default:
                StartAfresh();
                break;
        }

        IsGameOver = false;
        DestroyAllEnemies();
        AddMoneyButton1?.SetActive(true);
        AddMoneyButton2?.SetActive(true);
        EnemyCounter = 0;
        roundEscaped = 0;
        totalKilled = 0;
        SetText(CurrentWave, "Wave " + (WaveNumber + 1) + " / " + (totalWaves + 1));
        StartRoutine(spawnEnemy());
        Sound?.ClickButtonSound();
        ShowPlayButton(false);
    }

    // The threshold is tested before the step, so the interval may end one step below it.
    private void ShortenSpawnInterval()
    {
        if (ArcadeMode)
        {
            if (Easy && waitingTime > 2.0f) waitingTime -= 0.1f;
            if (Medium && waitingTime > 1.5f) waitingTime -= 0.15f;
            if (Hard && waitingTime > 1.0f) waitingTime -= 0.2f;
        }
        else if (waitingTime > 1.0f)
        {
            // From 1.05 this gives 0.90, and the interval then stays there.
            waitingTime -= 0.15f;
        }
    }

    private void StartAfresh()
    {
        totalEscaped = 0;
        BattleKills = 0;
        waitingTime = StartingWaitingTime;
        TotalEnemies = TotalEnemiesSet;
        NumberOfEnemies = ChangeNumberOfEnemies;
        WaveNumber = 0;
        TotalEnegry = TotalEnegrySet;
        var placement = TowerManager.Instance;
        if (placement != null)
        {
            // Towers placed before the start go, and their price is back through the energy reset.
            placement.DestroyAllTowers();
            placement.RenameTagsBuildSites();
        }
        SetText(TotalEnergy, TotalEnegry.ToString());
        SetText(LifeText, "0/" + HowManyLifPoints);
        if (Record.PlusEnergy == 1) totalEnergy += 100;
    }

    public void AddMoney(int amount)
    {
        totalEnergy += amount;
        Anim?.AddEnergy();
    }

    public void SubMoney(int amount) => totalEnergy -= amount;
}
