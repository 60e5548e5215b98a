/*
 * Disables the object's Animator in Started alone, so code that enables it later is not overridden
 * here.
 */
using Airtime.Platform.Engine;
using Airtime.Platform.Ui;

namespace Airtime.Game.Play.Stunts;

/// <summary>Starts its object's animation switched off.</summary>
public sealed class offAnim : Component
{
    protected override void Started()
    {
        var animator = GetComponent<Animator>();
        // An object without an Animator is left unchanged.
        if (animator != null)
        {
            animator.Enabled = false;
        }
    }
}
