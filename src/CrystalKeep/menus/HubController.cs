using CrystalKeep.Platform;

namespace CrystalKeep.Menus;

/// <summary>The hub panel's buttons: open sets the flag "On", close clears it, whatever it was.</summary>
public sealed class HubController : Component
{
    public HubScript? hubAnim;

    protected internal override void OnStart() => hubAnim = GetComponent<HubScript>();

    public void OpenHub() => Hub()?.HideHub();

    public void CloseHub() => Hub()?.ReturnHub();

    private HubScript? Hub()
    {
        if (hubAnim == null) MenuRefs.Missing(this, "HubScript on its object");
        return hubAnim;
    }
}
