using System.Numerics;
using Skyrail.Engine.Core;

namespace Skyrail.Game.Scene.Stress;

/// <summary>The stress scene's numbers: what a full level holds at its busiest.</summary>
public static class StressDesign
{
    public const int Stages = 5;
    public const float StageLength = 36f;

    /// <summary>A ramp at the end of each stage: width, length along the road and height at its lip.</summary>
    public static readonly Vector3 RampSize = new(4f, 2.2f, 8f);

    /// <summary>Two speed lanes per stage: width and length.</summary>
    public const float LaneWidth = 1.4f;
    public const float LaneLength = 12f;
    public const float LaneOffset = 2f;

    /// <summary>The rider's speed along the road (m/s); it starts the road again after the last stage.</summary>
    public const float RiderSpeed = 7f;

    /// <summary>Enemies stand in a group this far ahead of the stage's start, in rows.</summary>
    public const int Enemies = 20;
    public const int EnemiesPerRow = 5;
    public const float EnemyGroupAhead = 24f;
    public const float EnemySpacing = 1.5f;
    public const float EnemyRowSpacing = 2f;

    /// <summary>One standing enemy is shot dead every this many seconds, and stands again after <see cref="DeadSeconds"/>.</summary>
    public const float KillEvery = 1.5f;
    public const float DeadSeconds = 9f;
    public const float HitPush = 14f;

    public const int Coins = 200;
    public const float CoinSpin = 180f;
    public static readonly Vector3 CoinSize = new(0.5f, 0.5f, 0.08f);
    public static readonly Color Coin = new(1f, 0.78f, 0.2f);

    /// <summary>Bullets in flight at once, each taking <see cref="BulletFlight"/> seconds from the gun to an enemy.</summary>
    public const int Bullets = 30;
    public const float BulletFlight = 0.4f;
    public static readonly Color Bullet = new(1f, 0.9f, 0.5f);

    /// <summary>Seconds between two coin pickups' sparkles.</summary>
    public const float CoinSparkleEvery = 0.25f;

    public static readonly Vector3 CameraOffset = new(0f, 3.4f, -6.5f);
    public static readonly Vector3 CameraLookAhead = new(0f, 1.2f, 12f);

    public static readonly Color Ramp = new(0.55f, 0.5f, 0.62f);
    public static readonly Color Lane = new(0.2f, 0.9f, 1f);
}
