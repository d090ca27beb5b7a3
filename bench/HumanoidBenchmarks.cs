using System.Numerics;
using BenchmarkDotNet.Attributes;
using Skyrail.Engine.Animation;
using Skyrail.Engine.Core;
using Skyrail.Engine.Host;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Rigging;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Player;
using Skyrail.Game.Scene.Humanoids;

namespace Skyrail.Bench;

/// <summary>
/// The game's own humanoids (the enemy template: 19 bones, 11 bodies, 10 joints, rifle; the rider's
/// body: the same with two pistols, skates and the riding blend of six clips) on solid ground.
/// <list type="bullet">
/// <item>one fixed physics step with 10 humanoids alive (kinematic bodies following the animation) and dead
/// (ragdolls, kept awake by a small push each step);</item>
/// <item>animator plus rig evaluation of 10 riders riding and leaning with the spine aim and both arms
/// aimed at full weight, a frame's worth each;</item>
/// <item>a whole frame of the host with 10 riders riding and 10 enemies idling, for the bytes it allocates.</item>
/// </list>
/// </summary>
[MemoryDiagnoser]
public class HumanoidBenchmarks
{
    private const int Count = 10;
    private const float Frame = 1f / 60f;

    private readonly List<HumanoidRagdollHandler> _ragdolls = new();
    private readonly Animator[] _animators = new Animator[Count];
    private readonly RigBuilder[] _rigs = new RigBuilder[Count];
    private Host _host = null!;
    private int _frame;

    private static void Ground()
    {
        var ground = new GameObject("Ground").AddComponent<BoxCollider>();
        ground.Size = new Vector3(200f, 1f, 200f);
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
    }

    /// <summary>A rider's body (without the agent, which needs the game's managers), riding and aimed.</summary>
    private static HumanoidBody Rider(Vector3 at)
    {
        var body = HumanoidBuilder.Build(new HumanoidBuilder.Options(
            HumanoidRiderDesign.TemplateName, HumanoidRiderDesign.LayerName, HumanoidRiderDesign.HipsHeight,
            HumanoidRiderDesign.Palette, HumanoidRiderDesign.HeadParts, HumanoidRiderAnimations.Controller,
            HumanoidRiderDesign.SpineAimTargetPosition, HumanoidRiderDesign.ArmsAimTargetPosition));
        body.Root.Transform.Position = at;
        HumanoidGuns.Equip(HumanoidGuns.Deagle, body.RightGunSocket);
        HumanoidGuns.Equip(HumanoidGuns.Deagle, body.LeftGunSocket);
        foreach (var constraint in new RigConstraint[] { body.SpineAim, body.ArmsAim, body.RightArmIK, body.LeftArmIK, body.RightHandAim, body.LeftHandAim })
        {
            constraint.weight = 1f;
        }

        body.Animator.SetFloat(HumanoidRiderAnimations.MovementBlend, 0.7f);
        body.Animator.SetFloat(HumanoidRiderAnimations.RotationBlend, 0.3f);
        body.Animator.SetTrigger(HumanoidRiderAnimations.Move);
        body.ArmsAimTarget.Position = at + new Vector3(4f, 1.5f, 10f);
        return body;
    }

    [GlobalSetup(Target = nameof(FixedStepAlive))]
    public void SetupAlive() => SetupPhysics(dead: false);

    [GlobalSetup(Target = nameof(FixedStepDead))]
    public void SetupDead() => SetupPhysics(dead: true);

    private void SetupPhysics(bool dead)
    {
        _host = Host.Create(new HostOptions { LogToConsole = false });
        _ragdolls.Clear();
        Ground();
        for (var i = 0; i < Count; i++)
        {
            var enemy = EngineObject.Instantiate(HumanoidTemplates.Enemy, new Vector3((i % 5) * 2.5f - 5f, 0f, (i / 5) * 2.5f), Quaternion.Identity);
            _ragdolls.Add(enemy.GetComponent<HumanoidRagdollHandler>()!);
        }

        _host.StepFrames(30, Frame);
        if (dead)
        {
            foreach (var ragdoll in _ragdolls)
            {
                ragdoll.OpenCloseRagdoll(true);
            }

            // Fallen and lying on the ground.
            _host.StepFrames(120, Frame);
        }
    }

    [Benchmark(Description = "one fixed step, 10 humanoids alive (kinematic)")]
    public void FixedStepAlive() => PhysicsWorld.Instance.Run(FramePhase.FixedStep);

    [Benchmark(Description = "one fixed step, 10 dead ragdolls (awake)")]
    public void FixedStepDead()
    {
        _frame++;
        var push = (_frame & 1) == 0 ? 0.05f : -0.05f;
        for (var i = 0; i < _ragdolls.Count; i++)
        {
            var hips = _ragdolls[i].HipsRigidbody;
            var v = hips.Velocity;
            hips.Velocity = new Vector3(v.X, v.Y + push, v.Z);
        }

        PhysicsWorld.Instance.Run(FramePhase.FixedStep);
    }

    [GlobalSetup(Targets = [nameof(AnimatorAndRig), nameof(WholeFrame)])]
    public void SetupRiders()
    {
        _host = Host.Create(new HostOptions { LogToConsole = false });
        Ground();
        for (var i = 0; i < Count; i++)
        {
            var body = Rider(new Vector3(i * 2f - 10f, 0f, 0f));
            _animators[i] = body.Animator;
            _rigs[i] = body.Root.GetComponent<RigBuilder>()!;
            EngineObject.Instantiate(HumanoidTemplates.Enemy, new Vector3(i * 2f - 10f, 0f, 6f), Rotations.FromEuler(0f, 180f, 0f));
        }

        _host.StepFrames(60, Frame);
    }

    [Benchmark(Description = "animator and rig, 10 riders")]
    public void AnimatorAndRig()
    {
        _frame++;
        var lean = 0.5f + 0.4f * MathF.Sin(_frame * 0.05f);
        for (var i = 0; i < Count; i++)
        {
            _animators[i].SetFloat(HumanoidRiderAnimations.RotationBlend, lean);
            _animators[i].Update(Frame);
            _rigs[i].Evaluate();
        }
    }

    [Benchmark(Description = "host frame, 10 riders and 10 enemies")]
    public void WholeFrame() => _host.Step(Frame);

    [GlobalCleanup]
    public void Cleanup() => _host.Quit();
}
