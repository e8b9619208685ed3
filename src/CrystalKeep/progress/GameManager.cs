/*
 * Holds the player's progress in memory between one load from the preference store and the later
 * saves back to it. When the component is created, MakeSingleton decides whether this copy becomes
 * the shared instance, and only then are the stored values read. During the run callers change the
 * public fields directly or through Field, which also serves keys the class does not declare.
 * Changes stay in memory until saveGameData runs, as it does on quit. A new declared field needs
 * an entry in four places: the declaration, the switch in Field, GetGameData and saveGameData.
 */
using CrystalKeep.Platform;

namespace CrystalKeep.Progress;

/// <summary>
/// The player's progress: one flat record of integers that lives for the whole run, loaded from the
/// preference store once and saved whole. Every other part reads and writes its fields through <see cref="instance"/>.
/// </summary>
public sealed class GameManager : Component
{
    /// <summary>
    /// Null until a first copy has gone through OnCreate. It is not cleared here when that copy is
    /// destroyed, which is why MakeSingleton also asks IsAlive.
    /// </summary>
    public static GameManager? instance;

    /// <summary>
    /// These must stay fields: Field hands out references to them, which C# does not allow for
    /// properties.
    /// </summary>
    public int FreezeTower;
    public int FlameTower;
    public int ShockTower;
    public int RedTower;
    public int ArcherTown;
    public int CrossbowTower;
    public int LongbowTower;
    public int moneyTower;
    public int CrossbowLock;
    public int LongbowLock;
    public int FreezeLock;
    public int FireLock;
    public int LightningLock;
    public int RedLock;
    public int MoneyTowerLock;
    public int Crystals;
    public int RegionCompleted;
    public int LevelCompleted;
    public int Despawn;
    public int GuildMaster;
    public int EndGameMessage;
    public int ArcadeLvl1;
    public int ArcadeLvl2;
    public int ArcadeLvl3;
    public int ArcadeLvl4;
    public int ArcadeLvl5;
    public int ArcadeLvl6;
    public int ArcadeLvl7;
    public int ArcadeLvl8;
    public int ArcadeLvl9;
    public int ArcadeLvl10;
    public int PlusEnergy;
    public int Twitter;

    // Values of fields that the record does not declare (a tower kind added in the content), loaded on first use
    // and written with the rest.
    private readonly Dictionary<string, int> more = new();

    /// <summary>A field of the record by its key, so that the rules can name a kind's level and lock fields.</summary>
    public ref int Field(string name)
    {
        // Matching is exact and case-sensitive: "moneyTower" reaches the declared field, while
        // "MoneyTower" would fall through to the dictionary and become a separate value.
        switch (name)
        {
            case nameof(FreezeTower): return ref FreezeTower;
            case nameof(FlameTower): return ref FlameTower;
            case nameof(ShockTower): return ref ShockTower;
            case nameof(RedTower): return ref RedTower;
            case nameof(ArcherTown): return ref ArcherTown;
            case nameof(CrossbowTower): return ref CrossbowTower;
            case nameof(LongbowTower): return ref LongbowTower;
            case nameof(moneyTower): return ref moneyTower;
            case nameof(CrossbowLock): return ref CrossbowLock;
            case nameof(LongbowLock): return ref LongbowLock;
            case nameof(FreezeLock): return ref FreezeLock;
            case nameof(FireLock): return ref FireLock;
            case nameof(LightningLock): return ref LightningLock;
            case nameof(RedLock): return ref RedLock;
            case nameof(MoneyTowerLock): return ref MoneyTowerLock;
            case nameof(Crystals): return ref Crystals;
            case nameof(RegionCompleted): return ref RegionCompleted;
            case nameof(LevelCompleted): return ref LevelCompleted;
            case nameof(Despawn): return ref Despawn;
            case nameof(GuildMaster): return ref GuildMaster;
            case nameof(EndGameMessage): return ref EndGameMessage;
            case nameof(ArcadeLvl1): return ref ArcadeLvl1;
            case nameof(ArcadeLvl2): return ref ArcadeLvl2;
            case nameof(ArcadeLvl3): return ref ArcadeLvl3;
            case nameof(ArcadeLvl4): return ref ArcadeLvl4;
            case nameof(ArcadeLvl5): return ref ArcadeLvl5;
            case nameof(ArcadeLvl6): return ref ArcadeLvl6;
            case nameof(ArcadeLvl7): return ref ArcadeLvl7;
            case nameof(ArcadeLvl8): return ref ArcadeLvl8;
            case nameof(ArcadeLvl9): return ref ArcadeLvl9;
            case nameof(ArcadeLvl10): return ref ArcadeLvl10;
            case nameof(PlusEnergy): return ref PlusEnergy;
            case nameof(Twitter): return ref Twitter;
        }
        // Adds the key with 0 when it is new and returns a reference to its slot inside the
        // dictionary. Adding another key can move the slots, so finish with one reference before
        // calling Field with a further undeclared name; a write through the old one could be lost.
        ref var value = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(more, name, out var known);
        // Only a new key is read from the store, so a value changed during the run is not replaced
        // by the stored one on the next call. This object's engine is preferred, then the current
        // one; with neither, the slot keeps its 0.
        if (!known && (GameObject?.Engine ?? Engine.Current) is { } engine) value = engine.Prefs.GetInt(name, 0);
        return ref value;
    }

    protected internal override void OnCreate()
    {
        // A copy turned away by MakeSingleton skips the load, since its object is already being
        // removed.
        if (MakeSingleton()) GetGameData();
    }

    // Whatever the screen shows when the game ends is what the disk keeps (crystals counted after a win included).
    protected internal override void OnQuit()
    {
        // A surplus copy never loaded the record, so saving its untouched zeros would overwrite
        // the real progress.
        if (instance == this) saveGameData();
    }

    /// <summary>Keeps the first store for the run; later copies (a reloaded menu scene) remove themselves.</summary>
    private bool MakeSingleton()
    {
        // A destroyed former instance does not count, so a new copy can take its place and load
        // from the store again.
        if (instance != null && instance.IsAlive && instance != this)
        {
            // Removes the whole object and not just this component, so anything else attached to
            // it goes too.
            Destroy(GameObject);
            return false;
        }
        instance = this;
        KeepAcrossLoads();
        return true;
    }

    /// <summary>
    /// Fills the declared fields, with a default for each key the store lacks. The keys here are
    /// string literals while Field uses nameof, so renaming a field changes the key Field answers
    /// to but not the key in the store.
    /// </summary>
    private void GetGameData()
    {
        var p = Game.Prefs;
        EndGameMessage = p.GetInt("EndGameMessage", 0);
        GuildMaster = p.GetInt("GuildMaster", 0);
        Despawn = p.GetInt("Despawn", 0);
        Crystals = p.GetInt("Crystals", 0);
        FreezeTower = p.GetInt("FreezeTower", 0);
        FlameTower = p.GetInt("FlameTower", 0);
        ShockTower = p.GetInt("ShockTower", 0);
        RedTower = p.GetInt("RedTower", 0);
        ArcherTown = p.GetInt("ArcherTown", 0);
        CrossbowTower = p.GetInt("CrossbowTower", 0);
        LongbowTower = p.GetInt("LongbowTower", 0);
        moneyTower = p.GetInt("moneyTower", 0);
        CrossbowLock = p.GetInt("CrossbowLock", 0);
        LongbowLock = p.GetInt("LongbowLock", 0);
        FreezeLock = p.GetInt("FreezeLock", 0);
        FireLock = p.GetInt("FireLock", 0);
        LightningLock = p.GetInt("LightningLock", 0);
        RedLock = p.GetInt("RedLock", 0);
        MoneyTowerLock = p.GetInt("MoneyTowerLock", 0);
        RegionCompleted = p.GetInt("RegionCompleted", 0);
        LevelCompleted = p.GetInt("LevelCompleted", 0);
        ArcadeLvl1 = p.GetInt("ArcadeLvl1", 0);
        ArcadeLvl2 = p.GetInt("ArcadeLvl2", 0);
        ArcadeLvl3 = p.GetInt("ArcadeLvl3", 0);
        ArcadeLvl4 = p.GetInt("ArcadeLvl4", 0);
        ArcadeLvl5 = p.GetInt("ArcadeLvl5", 0);
        ArcadeLvl6 = p.GetInt("ArcadeLvl6", 0);
        ArcadeLvl7 = p.GetInt("ArcadeLvl7", 0);
        ArcadeLvl8 = p.GetInt("ArcadeLvl8", 0);
        ArcadeLvl9 = p.GetInt("ArcadeLvl9", 0);
        ArcadeLvl10 = p.GetInt("ArcadeLvl10", 0);
        // The one value that starts at 1 and not at 0 when nothing is stored.
        PlusEnergy = p.GetInt("PlusEnergy", 1);
        Twitter = p.GetInt("Twitter", 0);
    }

    /// <summary>Writes every field of the record and flushes the store.</summary>
    public void saveGameData()
    {
        var p = Game.Prefs;
        p.SetInt("EndGameMessage", EndGameMessage);
        p.SetInt("GuildMaster", GuildMaster);
        p.SetInt("Despawn", Despawn);
        p.SetInt("FreezeTower", FreezeTower);
        p.SetInt("FlameTower", FlameTower);
        p.SetInt("ShockTower", ShockTower);
        p.SetInt("RedTower", RedTower);
        p.SetInt("ArcherTown", ArcherTown);
        p.SetInt("CrossbowTower", CrossbowTower);
        p.SetInt("LongbowTower", LongbowTower);
        p.SetInt("moneyTower", moneyTower);
        p.SetInt("CrossbowLock", CrossbowLock);
        p.SetInt("LongbowLock", LongbowLock);
        p.SetInt("FreezeLock", FreezeLock);
        p.SetInt("FireLock", FireLock);
        p.SetInt("LightningLock", LightningLock);
        p.SetInt("RedLock", RedLock);
        p.SetInt("MoneyTowerLock", MoneyTowerLock);
        p.SetInt("Crystals", Crystals);
        p.SetInt("RegionCompleted", RegionCompleted);
        p.SetInt("LevelCompleted", LevelCompleted);
        p.SetInt("ArcadeLvl1", ArcadeLvl1);
        p.SetInt("ArcadeLvl2", ArcadeLvl2);
        p.SetInt("ArcadeLvl3", ArcadeLvl3);
        p.SetInt("ArcadeLvl4", ArcadeLvl4);
        p.SetInt("ArcadeLvl5", ArcadeLvl5);
        p.SetInt("ArcadeLvl6", ArcadeLvl6);
        p.SetInt("ArcadeLvl7", ArcadeLvl7);
        p.SetInt("ArcadeLvl8", ArcadeLvl8);
        p.SetInt("ArcadeLvl9", ArcadeLvl9);
        p.SetInt("PlusEnergy", PlusEnergy);
        p.SetInt("ArcadeLvl10", ArcadeLvl10);
        p.SetInt("Twitter", Twitter);
        // Covers just the undeclared keys that Field was asked for in this run; this loop leaves
        // other stored keys alone. It comes after the declared fields, so if a key were in both
        // places the dictionary's value would be the one kept.
        foreach (var (key, value) in more) p.SetInt(key, value);
        p.Flush();
    }
}
