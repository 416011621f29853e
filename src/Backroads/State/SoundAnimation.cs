/*
 * Answers animation events one method at a time and keeps no progress of its own: PlaySoundsSmoke
 * switches the smoke on and only SmokeOff switches it off here, so an animation needs both events.
 */
using Backroads.Engine.Audio;
using Backroads.Engine.Core;

namespace Backroads.State;

/// <summary>Sounds and the smoke puff of the drinking and smoking animations, called by their animation events.</summary>
#pragma warning disable IDE1006 // the animations' events name these members
public sealed class SoundAnimation : Component
{
    public AudioSource? SoundsOpening;
    public AudioSource? SoundsGulp;
    public AudioSource? SoundsBurp;
    public AudioSource? SoundsSmoke;
    public GameObject? Smoke;

    public void PlaySoundsOpening() => SoundsOpening?.Play();
    public void PlaySoundsGulp() => SoundsGulp?.Play();
    public void PlaySoundsBurp() => SoundsBurp?.Play();

    public void PlaySoundsSmoke()
    {
        // A missing source skips only the sound; the smoke below is still switched on.
        SoundsSmoke?.Play();
        if (Smoke != null) Smoke.SetActive(true);
    }

    public void SmokeOff()
    {
        if (Smoke != null) Smoke.SetActive(false);
    }
}
#pragma warning restore IDE1006
