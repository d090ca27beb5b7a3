using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Effects;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Splines;
using Skyrail.Game.Economy;
using Skyrail.Game.Flow;
using Skyrail.Game.Player;

namespace Skyrail.Game.Scene.Level;

/// <summary>
/// The spinning coin that levels lay along their roads, its pickup sparkle, and the coin stacks built
/// from a stage's coin rows. Every coin draws the one shared mesh and material, so the coins of a
/// level are instances of one draw.
/// </summary>
public static class CoinTemplates
{
    public const string PickupPoolerTag = "CoinCollected";
    public const int PickupsAtStart = 6;

    public const float Radius = 0.42f;
    public const float Thickness = 0.08f;

    /// <summary>Degrees per second of game time.</summary>
    public const float RotationSpeed = 200f;
    public const int Amount = 1;
    public const float PickupScale = 2f;

    /// <summary>The trigger around a coin: a little larger than the coin, so a rider brushing it takes it.</summary>
    public static readonly Vector3 TriggerSize = new(1f, 1f, 1f);

    public static readonly Color Gold = new(1f, 0.78f, 0.16f);
    public static readonly Color Sparkle = new(1f, 0.92f, 0.55f);

    /// <summary>A glow of their own, so coins read as gold under every sky.</summary>
    public static readonly Color Glow = new(0.55f, 0.38f, 0.05f);

    public static readonly Template Coin = new("Coin", BuildCoin);

    public static readonly Template Pickup = new("Coin Pickup", BuildPickup);

    // One mesh and one material for every coin of every level.
    private static readonly Mesh CoinMesh = Mesh.CreateCylinder(Radius, Thickness, 20);
    private static readonly Material CoinMaterial = new("Coin") { Color = Gold, EmissionColor = Glow };

    /// <summary>The coin stacks of one stage, each a row of coins along <paramref name="road"/>.</summary>
    public static void BuildStacks(IReadOnlyList<CoinStackRecord> records, SplinePath road, string name, Transform parent)
    {
        for (var j = 0; j < records.Count; j++)
        {
            BuildStack(records[j], road, $"{name} Coin Stack {j}", parent);
        }
    }

    /// <summary>
    /// A stack on the road for a coin row: <c>count</c> coins from <c>from</c> to <c>to</c> metres, each
    /// <c>x</c> metres right of the centre line and <c>y</c> metres above it.
    /// </summary>
    public static CoinStack BuildStack(CoinStackRecord record, SplinePath road, string name, Transform parent)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var stack = go.AddComponent<CoinStack>();
        var count = Math.Max(1, record.count);
        var spacing = count > 1 ? (record.to - record.from) / (count - 1) : 0f;
        stack.coinPf = Coin;
        stack.useSplinePos = true;
        stack.spline = road;
        stack.distanceBetweenCoins = spacing;

        // The row is centred on the stack, half a step short of its middle: the first coin lies at "from".
        var centre = TrackSurface.FrameAt(road, Math.Min(record.from + spacing * count / 2f, road.Length));
        go.Transform.Position = centre.Position;
        stack.coinInfos = new CoinStack.CoinInfo[count];
        var offset = new Vector2(record.x, record.y - stack.coinsSplineYOffset);
        for (var i = 0; i < count; i++)
        {
            stack.coinInfos[i] = new CoinStack.CoinInfo(offset);
        }

        return stack;
    }

    private static GameObject BuildCoin()
    {
        var root = new GameObject("Coin") { Tag = PlayerAgent.CollectableTag };
        // The drawn coin spins under the still trigger.
        var spin = new GameObject("Spin");
        spin.Transform.SetParent(root.Transform, false);
        var face = new GameObject("Face");
        face.Transform.SetParent(spin.Transform, false);
        // The disc's axis lies along the coin's forward, so it faces the rider and spins about its up.
        face.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        var renderer = face.AddComponent<MeshRenderer>();
        renderer.Mesh = CoinMesh;
        renderer.SharedMaterial = CoinMaterial;

        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = TriggerSize;

        var coin = root.AddComponent<Coin>();
        coin.rotationSpeed = RotationSpeed;
        coin.spinner = spin.Transform;
        coin.amount = Amount;
        coin.collectedVfxPoolerTag = PickupPoolerTag;
        coin.collectedVfxScaleMultiplier = PickupScale;
        return root;
    }

    private static GameObject BuildPickup()
    {
        var root = new GameObject("Coin Pickup") { Layer = Physics.IgnoreRaycastLayer };
        var p = root.AddComponent<ParticleSystem>();
        p.playOnAwake = false;
        p.looping = false;
        p.duration = ParticleSystem.MinimumDuration;
        p.simulationSpace = ParticleSimulationSpace.World;
        p.startLifetime = new FloatRange(0.25f, 0.45f);
        p.startSpeed = new FloatRange(1.5f, 3.5f);
        p.startSize = new FloatRange(0.05f, 0.11f);
        p.startColor = ColorRange.Constant(Sparkle);
        p.gravityModifier = -0.1f;
        p.shape.kind = ParticleShapeKind.Sphere;
        p.shape.radius = 0.15f;
        p.emission.rateOverTime = 0f;
        p.emission.bursts = [new ParticleBurst(0f, 14)];
        p.maxParticles = 14;
        return root;
    }
}
