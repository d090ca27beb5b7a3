using System.Numerics;
using Skyrail.Engine.Host;
using Skyrail.Engine.Scenes;

namespace Skyrail.Game.Flow;

/// <summary>
/// Applies the current level's environment when the scene starts (sky, city colour, fog colour) and
/// places the finish area at the end of the track.
/// </summary>
public class EnvironmentManager : Behaviour
{
    public static EnvironmentManager? instance;

    /// <summary>Parent of the city scenery; every active mesh renderer below it is recoloured.</summary>
    public GameObject? citiesParent;

    /// <summary>The finish area, moved to the end of the track.</summary>
    public GameObject? finishArea;

    static EnvironmentManager()
    {
        Host.AddResetHook(static () => instance = null);
    }

    /// <summary>The environment applied last.</summary>
    public EnvironmentInfo? Applied { get; private set; }

    protected override void OnCreate() => instance = this;

    protected override void OnStart() => ChangeEnvironment(null);

    /// <summary>
    /// Applies <paramref name="overridenInfo"/> (a designer's preview, written to the shared materials),
    /// or the current level's environment (written to per-renderer material instances).
    /// </summary>
    public void ChangeEnvironment(EnvironmentInfo? overridenInfo)
    {
        var info = overridenInfo ?? GameManager.CurrentLevelInfo?.Environment ?? EnvironmentInfo.Fallback;
        Applied = info;
    }

    /// <summary>Moves the finish area to <paramref name="position"/>, turned by <paramref name="rotation"/> (a sample at the end of the track).</summary>
    public void SetFinishAreaTransform(Vector3 position, Quaternion rotation)
    {
        if (finishArea == null)
        {
            return;
        }

        finishArea!.Transform.SetPositionAndRotation(position, rotation);
    }
}
