using CrystalKeep.Platform;
using CrystalKeep.Progress;
using CrystalKeep.Rules;

namespace CrystalKeep.Towers;

/// <summary>
/// What every kind component has: the three level objects of its template, and the level value of its kind in
/// the progress record that picks the one shown.
/// </summary>
public abstract class TowerKindComponent : Component
{
    public GameObject? Level1;
    public GameObject? Level2;
    public GameObject? Level3;

    /// <summary>The kind's rules; a template built from the content sets them, a hand-built one finds them by class name.</summary>
    internal TowerRules? Kind;

    public TowerRules? Rules => Kind ??= GameRules.Default.ByComponent(GetType().Name);

    /// <summary>The shop's level value of the kind, or -1 (select nothing) without a progress record.</summary>
    protected int LevelValue => GameManager.instance is { } record && Rules is { } rules ? record.Field(rules.LevelField) : -1;

    /// <summary>Shows the level object the record selects; false (nothing switched) for a value outside 0..2.</summary>
    protected bool SelectLevel() => TowerLevels.Select(LevelValue, Level1, Level2, Level3);

    protected internal override void OnStart() => SelectLevel();
}

/// <summary>The kind components by class name, as the tower rules name them.</summary>
public static class TowerComponents
{
    private static readonly Dictionary<string, Type?> found = new();

    /// <summary>
    /// The kind component class of this name: the game's own, or one of an assembly loaded beside it (a kind
    /// added by a test or a mod). Null when there is none.
    /// </summary>
    public static Type? Find(string name)
    {
        lock (found)
        {
            if (found.TryGetValue(name, out var t)) return t;
            t = typeof(TowerKindComponent).Assembly.GetTypes().Concat(AppDomain.CurrentDomain.GetAssemblies()
                    .Where(a => a != typeof(TowerKindComponent).Assembly && !a.IsDynamic).SelectMany(Types))
                .FirstOrDefault(x => x.Name == name && !x.IsAbstract && typeof(TowerKindComponent).IsAssignableFrom(x)
                    && x.GetConstructor(Type.EmptyTypes) != null);
            // Only a found class is kept: an assembly that brings one may load later.
            if (t != null) found[name] = t;
            return t;
        }
    }

    private static IEnumerable<Type> Types(System.Reflection.Assembly a)
    {
        try
        {
            return a.GetTypes();
        }
        catch (System.Reflection.ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>();
        }
    }

    public static TowerKindComponent Create(string name) =>
        (TowerKindComponent)Activator.CreateInstance(Find(name) ?? throw new ArgumentException($"no kind component '{name}'", nameof(name)))!;
}
