using CrystalKeep.Platform;
using CrystalKeep.Upgrades;

namespace CrystalKeep.Menus;

/// <summary>
/// The order in which the menu scene's set-ups must run. The engine starts components in the order they were
/// created, which for a scene is its tree order (depth first, children in order), so the scene has to hold these
/// components in this order, each on an object that is shown when the scene loads:
/// <list type="number">
/// <item><see cref="LevelSelectController"/>: raises a fresh record's <c>LevelCompleted</c> from 0 to 1, so the
/// main menu shows the despawn message on the very first visit.</item>
/// <item><see cref="MainMenuController"/>: raises the lock values of kinds that campaign progress unlocked.</item>
/// <item><see cref="UpgradeTowerMenu"/>: lays out its panels from lock values already raised, so a kind unlocked by
/// progress is never offered again as an early unlock, even while its notice is still open.</item>
/// </list>
/// The other menu components may come anywhere.
/// </summary>
public static class MenuSceneOrder
{
    public static readonly IReadOnlyList<Type> SetUps = new[]
    {
        typeof(LevelSelectController),
        typeof(MainMenuController),
        typeof(UpgradeTowerMenu),
    };

    /// <summary>What is wrong with a menu scene's order: an empty list when the set-ups run as they must.</summary>
    public static IReadOnlyList<string> Problems(Scene scene)
    {
        var problems = new List<string>();
        var objects = scene.AllObjects().ToList();
        var last = -1;
        Type? lastType = null;
        foreach (var type in SetUps)
        {
            var at = objects.FindIndex(o => o.GetComponent(type) != null);
            if (at < 0)
            {
                problems.Add($"the menu scene has no {type.Name}");
                continue;
            }
            if (!objects[at].ActiveInHierarchy)
                problems.Add($"{type.Name} on '{objects[at].Name}' is hidden when the scene loads, so its set-up runs late");
            if (at < last)
                problems.Add($"{type.Name} on '{objects[at].Name}' comes before {lastType!.Name} in the scene; its set-up must run after it");
            else
            {
                last = at;
                lastType = type;
            }
        }
        return problems;
    }
}
