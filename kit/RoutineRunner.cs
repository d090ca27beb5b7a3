using System.Collections;

namespace OvrinTemplate;

/// <summary>Runs routines for static code on one persistent object, created on first use.</summary>
public sealed class RoutineRunner : Singleton<RoutineRunner>
{
    /// <summary>Starts <paramref name="routine"/> on the runner; its first step runs inside this call.</summary>
    public static void StartStaticRoutine(IEnumerator routine) => Instance?.StartRoutine(routine);
}
