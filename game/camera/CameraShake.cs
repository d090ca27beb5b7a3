/*
 * Shakes the camera by placing its object at random offsets around a saved local position. Shake
 * saves that position and starts ShakeRoutine, which counts the duration down with the real-time
 * delta OnUpdate measures, then puts the object back. While _canShake is false, no new call can
 * overwrite the saved position with a jittered one.
 */
using System.Collections;
using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;

namespace Skyrail.Game.Cameras;

/// <summary>Jitters its own object's local position for a number of real seconds.</summary>
public sealed class CameraShake : Behaviour
{
    public static CameraShake? instance;

    private Vector3 _originalPos;
    private float _timeAtCurrentFrame;
    private float _timeAtLastFrame;
    private float _fakeDelta;
    private bool _canShake = true;

    public bool IsShaking => !_canShake;

    internal float TimeAtCurrentFrame => _timeAtCurrentFrame;

    protected override void OnCreate() => instance = this;

    protected override void OnUpdate()
    {
        var t = (float)Time.RealtimeSinceStartup;
        _fakeDelta = t - _timeAtLastFrame;
        _timeAtCurrentFrame = t;
        _timeAtLastFrame = t;
    }

    /// <summary>Starts a shake unless one is running (then the call is dropped).</summary>
    public static void Shake(ShakeInfo shakeInfo)
    {
        var shaker = instance;
        if (shaker == null || !shaker._canShake)
        {
            return;
        }

        shaker._canShake = false;
        shaker._originalPos = shaker.Transform.LocalPosition;
        shaker.StopAllRoutines();
        shaker.StartRoutine(shaker.ShakeRoutine(shakeInfo));
    }

    private IEnumerator ShakeRoutine(ShakeInfo shakeInfo)
    {
        var remaining = shakeInfo.duration;
        while (true)
        {
            // The negated test also ends the shake on a NaN duration. With a duration of 0.5 and
            // deltas of 0.2, remaining goes 0.5, 0.3, 0.1, -0.1: three jittered steps, then the
            // restore.
            if (!(remaining > 0f))
            {
                _canShake = true;
                Transform.LocalPosition = _originalPos;
                yield break;
            }

            // Offsets start from the saved position, not the current one, so they don't add up.
            Transform.LocalPosition = _originalPos + SharedRandom.InsideUnitSphere * shakeInfo.intensity;
            remaining -= _fakeDelta;
            yield return null;
        }
    }
}
