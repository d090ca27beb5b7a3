using System.Collections;
using Skyrail.Engine.Routines;
using Skyrail.Engine.Scenes;

namespace OvrinTemplate.Utilities;

/// <summary>Waits for frames or seconds on the routine runner.</summary>
public static class WaitUtilities
{
    public static void WaitForAFrame(Action action) => WaitForFrames(1, action);

    /// <summary>Calls <paramref name="action"/> after exactly <paramref name="howManyFrames"/> frames; at once for 0 or less.</summary>
    public static void WaitForFrames(int howManyFrames, Action action) => RoutineRunner.StartStaticRoutine(FramesRoutine(howManyFrames, action));

    /// <summary>
    /// Calls <paramref name="elementAction"/> for each element with a wait of <paramref name="timeBetweenElements"/>
    /// after each (the last too), then <paramref name="finishedAction"/>. The first element is handled at once.
    /// </summary>
    public static Routine? LoopWait<T>(T[] array, float timeBetweenElements, Action<T, int, bool> elementAction, Action? finishedAction = null, bool waitReal = false)
    {
        var runner = RoutineRunner.Instance;
        return runner == null ? null : runner.StartRoutine(ArrayRoutine(array, timeBetweenElements, elementAction, finishedAction, waitReal));
    }

    public static Routine? LoopWait(int arrayLength, float timeBetweenElements, Action<int, bool> elementAction, Action? finishedAction = null, bool waitReal = false)
    {
        var runner = RoutineRunner.Instance;
        return runner == null ? null : runner.StartRoutine(IndexRoutine(arrayLength, timeBetweenElements, elementAction, finishedAction, waitReal));
    }

    private static IEnumerator FramesRoutine(int howManyFrames, Action action)
    {
        var i = 0;
        while (i < howManyFrames)
        {
            yield return null;
            i++;
        }

        action();
    }

    private static IEnumerator ArrayRoutine<T>(T[] array, float timeBetweenElements, Action<T, int, bool> elementAction, Action? finishedAction, bool waitReal)
    {
        object wait = waitReal ? new WaitRealSeconds(timeBetweenElements) : new WaitSeconds(timeBetweenElements);
        for (var i = 0; i < array.Length; i++)
        {
            elementAction(array[i], i, i == array.Length - 1);
            yield return wait;
        }

        finishedAction?.Invoke();
    }

    private static IEnumerator IndexRoutine(int arrayLength, float timeBetweenElements, Action<int, bool> elementAction, Action? finishedAction, bool waitReal)
    {
        object wait = waitReal ? new WaitRealSeconds(timeBetweenElements) : new WaitSeconds(timeBetweenElements);
        for (var i = 0; i < arrayLength; i++)
        {
            elementAction(i, i == arrayLength - 1);
            yield return wait;
        }

        finishedAction?.Invoke();
    }
}
