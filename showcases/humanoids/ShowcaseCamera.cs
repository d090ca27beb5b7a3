using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;

namespace Skyrail.Showcases.Humanoids;

/// <summary>Keeps a showcase camera at a fixed offset from a body it watches, easing after it, looking at it.</summary>
public sealed class ShowcaseCamera : Behaviour
{
    public Transform? target;

    public Vector3 offset = new(5f, 1.5f, 0f);

    /// <summary>Height above the target's origin that the camera looks at.</summary>
    public float lookHeight;

    /// <summary>How fast the camera catches up, per second.</summary>
    public float catchUp = 4f;

    private Vector3 _focus;
    private bool _placed;

    protected override void OnLateUpdate()
    {
        if (target == null)
        {
            return;
        }

        var goal = target.Position;
        goal.Y = MathF.Max(goal.Y, 0f);
        _focus = _placed ? Vector3.Lerp(_focus, goal, Math.Clamp(catchUp * Time.DeltaTime, 0f, 1f)) : goal;
        _placed = true;
        var look = new Vector3(_focus.X, lookHeight, _focus.Z);
        Transform.Position = look + offset;
        Transform.LookAt(look);
    }
}
