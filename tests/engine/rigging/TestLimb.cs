using System.Numerics;
using Skyrail.Engine.Rigging;
using Skyrail.Engine.Scenes;

namespace Skyrail.Tests.Engine.Rigging;

/// <summary>
/// A body with a rig builder, a rig object, and an arm of two 1 m bones along +X from the origin
/// (UpperArm, LowerArm, Hand), plus free target and hint objects.
/// </summary>
internal sealed class TestLimb
{
    private TestLimb()
    {
        Body = new GameObject("Body");
        Builder = Body.AddComponent<RigBuilder>();
        RigObject = Node("Rig", Body.Transform, Vector3.Zero);
        Rig = RigObject.GameObject.AddComponent<Rig>();
        Upper = Node("UpperArm", Body.Transform, Vector3.Zero);
        Lower = Node("LowerArm", Upper, Vector3.UnitX);
        Hand = Node("Hand", Lower, new Vector3(2f, 0f, 0f));
        Target = Node("Target", null, new Vector3(2f, 0f, 0f));
        Hint = Node("Hint", null, new Vector3(1f, 0f, 1f));
    }

    public GameObject Body { get; }

    public RigBuilder Builder { get; }

    public Transform RigObject { get; }

    public Rig Rig { get; }

    public Transform Upper { get; }

    public Transform Lower { get; }

    public Transform Hand { get; }

    public Transform Target { get; }

    public Transform Hint { get; }

    public static TestLimb Create() => new();

    /// <summary>A two-bone constraint on the arm, on its own object under the rig.</summary>
    public TwoBoneIKConstraint AddIK(bool withHint = false)
    {
        var ik = Node("ArmIK", RigObject, Vector3.Zero).GameObject.AddComponent<TwoBoneIKConstraint>();
        ik.root = Upper;
        ik.mid = Lower;
        ik.tip = Hand;
        ik.target = Target;
        ik.hint = withHint ? Hint : null;
        return ik;
    }

    /// <summary>An aim constraint on <paramref name="bone"/>, on its own object under the rig.</summary>
    public MultiAimConstraint AddAim(Transform bone, params Transform[] sources)
    {
        var aim = Node("Aim", RigObject, Vector3.Zero).GameObject.AddComponent<MultiAimConstraint>();
        aim.constrainedObject = bone;
        foreach (var source in sources)
        {
            aim.AddSource(source);
        }

        return aim;
    }

    public static Transform Node(string name, Transform? parent, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.Position = position;
        return go.Transform;
    }

    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
