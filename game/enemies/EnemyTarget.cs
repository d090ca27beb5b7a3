using System.Numerics;
using OvrinTemplate;
using OvrinTemplate.Extensions;
using Skyrail.Engine.Animation;
using Skyrail.Engine.Cameras;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;

namespace Skyrail.Game.Enemies;

/// <summary>
/// The marker over the head of an enemy that aims at the rider, always turned to the camera. A pooled
/// copy: taken when the enemy starts aiming, handed back when it stops.
/// </summary>
public class EnemyTarget : Behaviour
{
    /// <summary>
    /// Side of the marker's square, metres; turned a quarter it stands 0.71 m tall, so that it is at least
    /// 3 % of the view's height wherever its enemy is framed 8 % tall (0.71 / 1.75 of it).
    /// </summary>
    public const float MarkerSide = 0.5f;

    public const string AnimationState = "EnemyTargetAnim";

    /// <summary>Height above the attachment point, in its local units.</summary>
    public float upMultiplier = 1f;

    /// <summary>The marker told by its colour (the default), and the one told by its shape too; optional.</summary>
    public GameObject? colourIcon;
    public GameObject? shapeIcon;

    private Poolable? _poolable;
    private Animator? _animator;
    private readonly int _enemyTargetAnimId = Animator.StringToHash(AnimationState);

    protected override void OnCreate()
    {
        _poolable = GetComponent<Poolable>();
        _animator = GetComponent<Animator>();

        // The animator sets up its playback and binds its bones on its first step; a pooled marker is made
        // while the scene loads, so it does that now rather than on its first showing in play.
        _animator?.Update(0f);
    }

    /// <summary>Hangs the marker above <paramref name="target"/> (keeping its own world size) and starts its animation.</summary>
    public void SetPosAndPlay(Transform target)
    {
        Transform.SetParent(target, true);
        Transform.LocalPosition = new Vector3(0f, upMultiplier, 0f);
        if (shapeIcon != null)
        {
            var shapes = Flow.PlayerSettings.HasMarkerShapes;
            shapeIcon.SetActive(shapes);
            colourIcon?.SetActive(!shapes);
        }

        if (_animator != null)
        {
            _animator.Play(_enemyTargetAnimId, 0);
        }
    }

    protected override void OnLateUpdate()
    {
        var camera = Camera.Main;
        if (camera == null)
        {
            return;
        }

        var direction = Transform.Position.GetDir(camera.Transform.Position);
        if (direction != Vector3.Zero)
        {
            Transform.Rotation = Rotations.LookRotation(direction);
        }
    }

    /// <summary>Returns the marker to its pool.</summary>
    public void BackToPool()
    {
        if (_poolable == null)
        {
            _poolable = GetComponent<Poolable>();
        }

        if (_poolable != null)
        {
            _poolable.ClearMe();
        }
    }
}
