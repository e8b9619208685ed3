using CrystalKeep.Platform;

namespace CrystalKeep.Menus;

/// <summary>Plays the interface's animations by setting one trigger on its own object's animation controller.</summary>
public sealed class UiAnim : Component
{
    public Animator? Anim;

    protected internal override void OnStart() => Anim = GetComponent<Animator>();

    /// <summary>The energy display pulses.</summary>
    public void AddEnergy() => Anim?.SetTrigger("Energy");

    /// <summary>The rewards panel slides in, or out.</summary>
    public void ShopSwitch() => Anim?.SetTrigger("Switch");

    /// <summary>The upgrade shop slides in, or out.</summary>
    public void UpgradeShopSwitch() => Anim?.SetTrigger("UpgradeShopSwitch");
}
