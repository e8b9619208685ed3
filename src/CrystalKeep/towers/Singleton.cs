using CrystalKeep.Platform;

namespace CrystalKeep.Towers;

/// <summary>
/// A single instance looked up in the loaded scenes on every access. A second live one that the search
/// finds instead of the remembered one loses its component.
/// </summary>
public abstract class Singleton<T> : Component where T : Component
{
    private static T? instance;

    public static T? Instance
    {
        get
        {
            var engine = Engine.Current;
            if (engine == null) return instance;
            if (instance == null || !instance.IsAlive)
            {
                instance = engine.FindFirst<T>();
            }
            else
            {
                var found = engine.FindFirst<T>();
                if (found != null && found != instance) engine.Destroy(found);
            }
            return instance;
        }
    }
}
