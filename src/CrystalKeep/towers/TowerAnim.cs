/*
 * Passes animation requests to the Animator that OnStart looks up; while Anim is null they do
 * nothing.
 */
using CrystalKeep.Platform;

namespace CrystalKeep.Towers;

/// <summary>Plays a tower's animations through its own object's animation controller.</summary>
public sealed class TowerAnim : Component
{
    public Animator? Anim;

    protected internal override void OnStart() => Anim = GetComponent<Animator>();

    public void Flame() => Anim?.SetTrigger("Flame");

    public void Shock() => Anim?.SetTrigger("Shock");

    public void AddMoney() => Anim?.SetTrigger("AddMoney");

    /// <summary>
    /// Unlike the triggers, which a transition uses up, this bool holds until StopShoot clears it.
    /// </summary>
    public void Shoot() => Anim?.SetBool("Shoot", true);

    public void StopShoot() => Anim?.SetBool("Shoot", false);
}
