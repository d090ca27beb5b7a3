using System.Numerics;
using Skyrail.Engine.Animation;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;

namespace Skyrail.Tests.Engine.Animation;

/// <summary>A small skeleton (Hips / Spine / Head and Arm) with an animator on its root, and pose-clip helpers.</summary>
internal sealed class TestBody
{
    private TestBody(GameObject root, Animator animator)
    {
        Root = root;
        Animator = animator;
        Hips = root.Transform.Find("Hips")!;
        Spine = Hips.Find("Spine")!;
        Head = Spine.Find("Head")!;
        Arm = Spine.Find("Arm")!;
    }

    public GameObject Root { get; }

    public Animator Animator { get; }

    public Transform Hips { get; }

    public Transform Spine { get; }

    public Transform Head { get; }

    public Transform Arm { get; }

    public static TestBody Create(AnimatorController? controller, string name = "Body")
    {
        var root = new GameObject(name);
        var hips = Child(root.Transform, "Hips", new Vector3(0f, 1f, 0f));
        var spine = Child(hips, "Spine", new Vector3(0f, 0.3f, 0f));
        Child(spine, "Head", new Vector3(0f, 0.4f, 0f));
        Child(spine, "Arm", new Vector3(0.2f, 0.3f, 0f));
        var animator = root.AddComponent<Animator>();
        animator.controller = controller;
        return new TestBody(root, animator);
    }

    private static Transform Child(Transform parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPosition;
        return go.Transform;
    }

    /// <summary>A clip that holds <paramref name="bone"/> at <paramref name="pitch"/> degrees about X for its whole length.</summary>
    public static AnimationClip Hold(string name, float length, bool loop, float pitch, string bone = "Spine") =>
        new AnimationClip(name, length, loop).Rotate(bone, 0f, pitch, 0f, 0f).Rotate(bone, length, pitch, 0f, 0f);

    /// <summary>The pitch (degrees about X, in (-180, 180]) of a bone's local rotation.</summary>
    public static float Pitch(Transform bone) => Rotations.Wrap180(Rotations.ToEuler(bone.LocalRotation).X);

    public static float Yaw(Transform bone) => Rotations.Wrap180(Rotations.ToEuler(bone.LocalRotation).Y);
}
