/*
 * Measures the cost of posing ten rigged characters in two ways: by running the animators and then
 * the rig builders directly, and by stepping the whole host one frame. Setup builds the scene
 * once, with one controller shared by the ten characters. Each benchmark then starts with Vary,
 * which feeds new inputs to the animators and aim targets. The three arrays run in parallel, so an
 * index stands for the same character in each. Nothing resets the scene or the frame counter
 * between calls, so a call carries on from where the last one stopped.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Skyrail.Engine.Animation;
using Skyrail.Engine.Host;
using Skyrail.Engine.Rigging;
using Skyrail.Engine.Scenes;

namespace Skyrail.Bench;

/// <summary>
/// Animator plus rig evaluation for 10 humanoid-like skeletons of 21 bones: a base layer with a 1D
/// blend of two full-body cycles and an upper-body override layer, then a spine aim and two arm IK
/// constraints each. The blend parameter changes every frame.
/// </summary>
[MemoryDiagnoser]
public class AnimationBenchmarks
{
    private const int Characters = 10;
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Clips address bones by these names and Build gives its objects the same ones, so a rename
    /// has to be made in both. The order counts too: Cycle scales a bone's swing by its position in
    /// the list.
    /// </summary>
    private static readonly string[] Bones =
    [
        "Hips", "Spine", "Chest", "Neck", "Head",
        "LeftShoulder", "LeftUpperArm", "LeftLowerArm", "LeftHand",
        "RightShoulder", "RightUpperArm", "RightLowerArm", "RightHand",
        "LeftUpperLeg", "LeftLowerLeg", "LeftFoot", "LeftToes",
        "RightUpperLeg", "RightLowerLeg", "RightFoot", "RightToes",
    ];

    /// <summary>
    /// Spine and the bones Build hangs below it, which matches the "Spine" mask on the upper layer.
    /// </summary>
    private static readonly string[] UpperBody =
    [
        "Spine", "Chest", "Neck", "Head", "LeftShoulder", "LeftUpperArm", "LeftLowerArm", "LeftHand",
        "RightShoulder", "RightUpperArm", "RightLowerArm", "RightHand",
    ];

    private readonly Animator[] _animators = new Animator[Characters];
    private readonly RigBuilder[] _builders = new RigBuilder[Characters];
    private readonly Transform[] _aimTargets = new Transform[Characters];
    private Host _host = null!;
    private int _frame;
    private int _blendId;

    [GlobalSetup]
    public void Setup()
    {
        _host = Host.Create(new HostOptions { LogToConsole = false });
        // Must be the name BuildController declares and blends on; hashing it here keeps that work
        // out of the measured calls.
        _blendId = Animator.StringToHash("MovementBlend");
        var controller = BuildController();
        for (var i = 0; i < Characters; i++)
        {
            Build(i, controller);
        }

        // These frames run before Vary has been called, and outside the measured time.
        _host.StepFrames(5, Frame);
    }

    [Benchmark(Description = "animators + rigs, 10 humanoids, one frame")]
    public void AnimateAndRig()
    {
        Vary();
        for (var i = 0; i < Characters; i++)
        {
            _animators[i].Update(Frame);
        }

        // The rigs come second because their constraints adjust the pose the animators have just
        // produced.
        for (var i = 0; i < Characters; i++)
        {
            _builders[i].Evaluate();
        }
    }

    [Benchmark(Description = "host frame, 10 animated and rigged humanoids")]
    public void HostFrame()
    {
        Vary();
        _host.Step(Frame);
    }

    /// <summary>
    /// Maps the sine from -1..1 to 0..1, the span between the two blend thresholds: the first call
    /// gives about 0.525, and a full swing takes about 126 calls. Adding the index to the aim angle
    /// puts the characters out of step, with each target moving between -3 and 3 on x.
    /// </summary>
    private void Vary()
    {
        _frame++;
        var blend = 0.5f + 0.5f * MathF.Sin(_frame * 0.05f);
        for (var i = 0; i < Characters; i++)
        {
            _animators[i].SetFloat(_blendId, blend);
            _aimTargets[i].LocalPosition = new Vector3(MathF.Sin(_frame * 0.02f + i) * 3f, 1.5f, 5f);
        }
    }

    /// <summary>
    /// Keys each bone at the start and at each quarter, with no key at the end because the clip
    /// loops. The swing grows by a tenth per bone and starts again after five: with amplitude 18,
    /// the fourth bone gets 23.4 and the sixth 18 again.
    /// </summary>
    private static AnimationClip Cycle(string name, float length, float amplitude, IEnumerable<string> bones)
    {
        var clip = new AnimationClip(name, length, loop: true) { DefaultInterpolation = KeyInterpolation.Smooth };
        var k = 0;
        foreach (var bone in bones)
        {
            var a = amplitude * (1f + 0.1f * (k++ % 5));
            clip.Rotate(bone, 0f, 0f, 0f, 0f)
                .Rotate(bone, length * 0.25f, a, a * 0.3f, 0f)
                .Rotate(bone, length * 0.5f, 0f, 0f, a * 0.2f)
                .Rotate(bone, length * 0.75f, -a, -a * 0.3f, 0f);
        }

        // Added whatever the bone list holds, so "Lean" has a Hips track too. The height of 1
        // equals the Hips' local height in Build.
        clip.Move("Hips", 0f, 0f, 1f, 0f).Move("Hips", length * 0.5f, 0f, 0.96f, 0f);
        return clip;
    }

    private static AnimatorController BuildController()
    {
        var controller = new AnimatorController("Humanoid").AddFloat("MovementBlend");
        var baseLayer = controller.AddLayer("Base Layer");
        baseLayer.AddState("Riding", BlendTree.Simple1D("MovementBlend", (Cycle("Glide", 2f, 4f, Bones), 0f), (Cycle("Stride", 1f, 18f, Bones), 1f)));
        var upper = controller.AddLayer("Upper Body", 0.6f, AnimatorLayerBlendingMode.Override, AvatarMask.Of("Spine"));
        upper.AddState("Lean", Cycle("Lean", 1.5f, 10f, UpperBody));
        return controller;
    }

    private void Build(int index, AnimatorController controller)
    {
        var root = new GameObject($"Humanoid{index}");
        root.Transform.Position = new Vector3(index * 2f, 0f, 0f);
        var t = new Dictionary<string, Transform>();
        // Looks the parent up among the bones already made, so parents must be created before
        // their children; an unknown parent name throws.
        Transform Bone(string name, string? parent, Vector3 local)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(parent is null ? root.Transform : t[parent], false);
            go.Transform.LocalPosition = local;
            t[name] = go.Transform;
            return go.Transform;
        }

        Bone("Hips", null, new Vector3(0f, 1f, 0f));
        Bone("Spine", "Hips", new Vector3(0f, 0.15f, 0f));
        Bone("Chest", "Spine", new Vector3(0f, 0.2f, 0f));
        Bone("Neck", "Chest", new Vector3(0f, 0.25f, 0f));
        Bone("Head", "Neck", new Vector3(0f, 0.1f, 0f));
        foreach (var (side, x) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            Bone(side + "Shoulder", "Chest", new Vector3(0.08f * x, 0.2f, 0f));
            Bone(side + "UpperArm", side + "Shoulder", new Vector3(0.12f * x, 0f, 0f));
            Bone(side + "LowerArm", side + "UpperArm", new Vector3(0.28f * x, 0f, 0f));
            Bone(side + "Hand", side + "LowerArm", new Vector3(0.25f * x, 0f, 0f));
            Bone(side + "UpperLeg", "Hips", new Vector3(0.1f * x, -0.05f, 0f));
            Bone(side + "LowerLeg", side + "UpperLeg", new Vector3(0f, -0.42f, 0f));
            Bone(side + "Foot", side + "LowerLeg", new Vector3(0f, -0.42f, 0f));
            Bone(side + "Toes", side + "Foot", new Vector3(0f, -0.05f, 0.12f));
        }

        var animator = root.AddComponent<Animator>();
        animator.controller = controller;
        var builder = root.AddComponent<RigBuilder>();
        var rigObject = new GameObject("Rig");
        rigObject.Transform.SetParent(root.Transform, false);
        var rig = rigObject.AddComponent<Rig>();
        builder.AddLayer(rig);

        var aimTarget = new GameObject("SpineTarget").Transform;
        aimTarget.SetParent(root.Transform, false);
        var aim = new GameObject("SpineAim");
        aim.Transform.SetParent(rigObject.Transform, false);
        var spineAim = aim.AddComponent<MultiAimConstraint>();
        spineAim.constrainedObject = t["Chest"];
        spineAim.AddSource(aimTarget);
        spineAim.worldUpType = WorldUpType.SceneUp;
        spineAim.weight = 0.8f;

        // The hand target is in reach, so the elbow has to bend: before animation the upper arm
        // sits at (0.2, 1.55, 0) on the right, about 0.45 from the target, while the arm is 0.28 +
        // 0.25 = 0.53 long. The hint lies behind the body, on the side away from the toes.
        foreach (var (side, x) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            var target = new GameObject(side + "HandTarget").Transform;
            target.SetParent(root.Transform, false);
            target.LocalPosition = new Vector3(0.25f * x, 1.35f, 0.4f);
            var hint = new GameObject(side + "ElbowHint").Transform;
            hint.SetParent(root.Transform, false);
            hint.LocalPosition = new Vector3(0.5f * x, 1.2f, -0.3f);
            var ikObject = new GameObject(side + "ArmIK");
            ikObject.Transform.SetParent(rigObject.Transform, false);
            var ik = ikObject.AddComponent<TwoBoneIKConstraint>();
            ik.root = t[side + "UpperArm"];
            ik.mid = t[side + "LowerArm"];
            ik.tip = t[side + "Hand"];
            ik.target = target;
            ik.hint = hint;
        }

        _animators[index] = animator;
        _builders[index] = builder;
        _aimTargets[index] = aimTarget;
    }
}
