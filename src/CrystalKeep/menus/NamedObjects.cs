using CrystalKeep.Platform;

namespace CrystalKeep.Menus;

/// <summary>
/// Objects a menu holds by name: its public field of that name where it has one, else an entry kept beside the
/// fields (kinds the content adds have no field of their own).
/// </summary>
internal static class NamedObjects
{
    public static GameObject? Get(object owner, Dictionary<string, GameObject?> more, string name) =>
        Field(owner, name) is { } f ? (GameObject?)f.GetValue(owner) : more.GetValueOrDefault(name);

    public static void Set(object owner, Dictionary<string, GameObject?> more, string name, GameObject? value)
    {
        if (Field(owner, name) is { } f) f.SetValue(owner, value);
        else more[name] = value;
    }

    private static System.Reflection.FieldInfo? Field(object owner, string name) =>
        owner.GetType().GetField(name) is { } f && f.FieldType == typeof(GameObject) ? f : null;
}
