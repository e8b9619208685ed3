/*
 * Passes the hub buttons' open and close calls to one animator flag, on the animator fetched at
 * creation.
 */
using CrystalKeep.Platform;

namespace CrystalKeep.Menus;

/// <summary>Slides the hub panel through the animation flag "On".</summary>
public sealed class HubScript : Component
{
    public Animator? anim;

    protected internal override void OnCreate() => anim = GetComponent<Animator>();

    /// <summary>
    /// OpenHub calls this, so true means open.
    /// </summary>
    public void HideHub() => SetOn(true);

    public void ReturnHub() => SetOn(false);

    private void SetOn(bool on)
    {
        // Without an animator, a call only reports the missing component.
        if (anim == null) MenuRefs.Missing(this, "animation controller on its object");
        else anim.SetBool("On", on);
    }
}
