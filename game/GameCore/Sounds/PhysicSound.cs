/*
 * Starts the named sound on the first stay callback and stops it from FixedUpdate once an exit has
 * cleared triggerStay; isPlayingOnTrigger keeps repeated stay callbacks from starting it again.
 */
using System.Numerics;
using Loom;

namespace GameCore.Sounds;

/// <summary>Plays a sound while something stays in this object's trigger.</summary>
public class PhysicSound : Component
{
    public string stayInTriggerSound = string.Empty;

    private bool isPlayingOnTrigger;
    private bool triggerStay;

    protected override void OnTriggerStay(Collider other)
    {
        if (!isPlayingOnTrigger)
        {
            isPlayingOnTrigger = true;
            SoundsController.Instance?.Play(stayInTriggerSound, 0f, 1f, Vector3.Zero);
        }

        triggerStay = true;
    }

    /// <summary>
    /// Only lowers the flag: FixedUpdate stops the sound if no further stay callback raises it
    /// first.
    /// </summary>
    protected override void OnTriggerExit(Collider other) => triggerStay = false;

    protected override void FixedUpdate()
    {
        if (isPlayingOnTrigger && !triggerStay)
        {
            isPlayingOnTrigger = false;
            SoundsController.Instance?.Stop(stayInTriggerSound, 0f);
        }
    }
}
