using Skyrail.Engine.Effects;

namespace OvrinTemplate.Extensions;

public static class ParticleExtensions
{
    /// <summary>Stops <paramref name="p"/> (with its child systems) and removes its live particles.</summary>
    public static void StopClear(this ParticleSystem p) => p.Stop(withChildren: true, clear: true);

    /// <summary>
    /// When <paramref name="status"/>: plays <paramref name="p"/>, or leaves it alone when it is playing
    /// and <paramref name="dontPlayIfPlaying"/> (without that, a playing system starts its run again).
    /// Otherwise stops it, removing its live particles when <paramref name="clearIfStopped"/> (else they finish).
    /// </summary>
    public static void PlayOrStop(this ParticleSystem p, bool status, bool clearIfStopped = true, bool dontPlayIfPlaying = true)
    {
        if (status)
        {
            if (p.IsPlaying)
            {
                if (dontPlayIfPlaying)
                {
                    return;
                }

                // Playing a system that already emits would carry on; stopping first starts the cycle anew.
                p.Stop(withChildren: true, clear: false);
            }

            p.Play();
            return;
        }

        if (clearIfStopped)
        {
            p.StopClear();
        }
        else
        {
            p.Stop(withChildren: true, clear: false);
        }
    }
}
