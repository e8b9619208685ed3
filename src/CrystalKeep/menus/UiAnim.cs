using CrystalKeep.Platform;

namespace CrystalKeep.Menus;

/// <summary>Plays the interface's animations by setting one trigger on its own object's animation controller.</summary>
public sealed class UiAnim : Component
{
    public Animator? Anim;

    protected internal override void OnStart() => Anim = GetComponent<Animator>();

    /// <summary>The energy display pulses.</summary>
    public void AddEnergy() => Trigger("Energy");

    /// <summary>The rewards panel slides in, or out.</summary>
    public void ShopSwitch() => Trigger("Switch");

    /// <summary>The upgrade shop slides in, or out.</summary>
    public void UpgradeShopSwitch() => Trigger("UpgradeShopSwitch");

    private void Trigger(string name)
    {
        // A call that comes before this component's first frame still finds the controller.
        Anim ??= GetComponent<Animator>();
        if (Anim == null) MenuRefs.Missing(this, "animation controller on its object");
        else Anim.SetTrigger(name);
    }
}
