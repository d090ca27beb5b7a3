/*
 * Shoves a rider's or an enemy's ragdoll at 25 m/s and checks that the simulation stays finite,
 * jointed and above the ground, and ends at rest. Each row of test data gives a label and a hip
 * velocity, and the label also picks the body. The joints' worst drift and the lowest point
 * reached are gathered over 300 steps, while the resting checks read the bodies once, after the
 * last step.
 */
using System.Numerics;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Player;
using Skyrail.Game.Scene.Humanoids;
using Xunit;

namespace Skyrail.Tests.Game.Player;

public class HumanoidRagdollStabilityTests
{
    /// <summary>How far apart a joint's two anchors may drift while the ragdoll tumbles, and once it has settled.</summary>
    private const float PeakSeparation = 0.06f;
    private const float SettledSeparation = 0.02f;

    /// <summary>How far below the road's surface any body part may sink while it lands.</summary>
    private const float DeepestSink = 0.05f;

    /// <summary>
    /// A label starting with "enemy" makes the test spawn and push an enemy, so renaming a row can
    /// change its subject. The diagonal is normalised first to keep the speed equal: about (17.7,
    /// 17.7, 0), still 25 long.
    /// </summary>
    public static TheoryData<string, Vector3> Pushes() => new()
    {
        { "rider hips forward", new Vector3(0f, 0f, 25f) },
        { "rider hips up and sideways", Vector3.Normalize(new Vector3(1f, 1f, 0f)) * 25f },
        { "enemy hips backward", new Vector3(0f, 0f, -25f) },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void ARagdollPushedAt25MetresPerSecondStaysWholeAndComesToRestOnTheGround(string label, Vector3 push)
    {
        var scene = RiderScene.Start(s =>
        {
            if (label.StartsWith("enemy", StringComparison.Ordinal))
            {
                EngineObject.Instantiate(HumanoidTemplates.Enemy, new Vector3(0f, 0f, 6f), Quaternion.Identity);
            }
        });
        var handlers = new List<HumanoidRagdollHandler>();
        EngineObject.FindObjectsOfType(handlers);
        // The rider has a ragdoll handler too, so the enemy's is the one without a PlayerAgent
        // beside it. Single throws unless exactly one matches.
        var ragdoll = label.StartsWith("enemy", StringComparison.Ordinal)
            ? handlers.Single(h => h.GetComponent<PlayerAgent>() == null)
            : scene.Ragdoll;
        // The push throws the body out of the camera's view; this measures the simulation, not the budget.
        RagdollBudget.FreezeOutOfView = false;
        scene.Host.StepFrames(30);
        scene.During(() =>
        {
            ragdoll.OpenCloseRagdoll(true);
            ragdoll.HipsRigidbody.Velocity = push;
        });

        var (bodies, colliders, joints) = ragdoll.RagdollInfos;
        var peak = 0f;
        var deepest = float.MaxValue;
        for (var frame = 0; frame < 300; frame++)
        {
            scene.Host.Step();
            foreach (var body in bodies)
            {
                // Checked on each frame so that a failure names the body and the frame where the
                // numbers first broke down.
                Assert.True(Near.IsFinite(body.Position) && Near.IsFinite(body.Velocity), $"{label}: {body.GameObject.Name} at frame {frame}");
            }

            foreach (var joint in joints)
            {
                peak = MathF.Max(peak, joint.AnchorSeparation);
            }

            foreach (var collider in colliders)
            {
                // The bottom of the collider's bounds counts, not its centre, so a limb dipping
                // below the road shows up.
                deepest = MathF.Min(deepest, collider.Bounds.Min.Y);
            }
        }

        Assert.True(deepest > RiderScene.GroundTop - DeepestSink, $"{label}: a body part sank to {deepest:0.000} m");

        Assert.True(peak < PeakSeparation, $"{label}: joints drifted {peak:0.000} m apart");
        Assert.All(joints, j => Assert.True(j.AnchorSeparation < SettledSeparation, $"{label}: {j.GameObject.Name} {j.AnchorSeparation:0.000} m apart at rest"));
        Assert.All(bodies, b => Assert.True(b.Velocity.Length() < 0.5f, $"{label}: {b.GameObject.Name} still moves at {b.Velocity.Length():0.00} m/s"));
        var centre = ragdoll.CenterOfMass;
        // The body must lie low: neither under the road nor propped upright.
        Assert.InRange(centre.Y, 0.02f, 0.5f);
    }
}
