using System.Numerics;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Combat;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Game.Combat;

/// <summary>The push a hit gives: along the killer's forward, or from the killer to the nearest point of the hit part.</summary>
public class DamageInfoTests
{
    public static TheoryData<bool, Vector3, Vector3> Pushes => new()
    {
        // A bullet pushes along its own forward, wherever it stands.
        { true, new Vector3(5f, 0f, 0f), new Vector3(0f, 0f, 10f) },
        // A blast at +X pushes towards the nearest face of the unit box at the origin: along -X.
        { false, new Vector3(5f, 0f, 0f), new Vector3(-10f, 0f, 0f) },
        // A blast from inside the hit part's collider does not push.
        { false, new Vector3(0.1f, 0.1f, 0f), Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void TheHitDirectionPowerFollowsTheKillerOrTheHitPart(bool useMyForward, Vector3 killerAt, Vector3 expected)
    {
        TestHost.Create();
        var part = new GameObject("Part");
        part.AddComponent<BoxCollider>().Size = Vector3.One;
        var killer = new GameObject("Killer");
        killer.Transform.Position = killerAt;

        var info = new DamageInfo { killer = killer.Transform, hitPart = part.Transform, forcePower = 10f, useMyForward = useMyForward };

        var push = info.GetHitDirectionPower;
        Assert.True(Vector3.Distance(expected, push) < 1e-4f, $"expected {expected}, got {push}");
    }
}
