using System.Numerics;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Flow;

namespace Skyrail.Game.Scene.Level;

/// <summary>
/// The level's straight road while the game has no track of its own: when the scene starts it hands
/// the end of the road to the environment manager, which puts the finish area there.
/// </summary>
public sealed class PlaceholderTrack : Behaviour
{
    /// <summary>Metres from the level's origin to the end of the road, along +Z.</summary>
    public float length;

    /// <summary>The end of the road in world space.</summary>
    public Vector3 End => Transform.TransformPoint(new Vector3(0f, 0f, length));

    protected override void OnStart()
    {
        var environment = EnvironmentManager.instance;
        if (environment != null)
        {
            environment.SetFinishAreaTransform(End, Transform.Rotation);
        }
    }
}
