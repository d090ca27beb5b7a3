using System.Numerics;
using Skyrail.Engine.Core;

namespace Skyrail.Game.Scene.Stress;

/// <summary>The stress scene's numbers: what a full level holds at its busiest, on top of the stress level's record.</summary>
public static class StressDesign
{
    /// <summary>The stress level's record, outside the levels the game plays in turn.</summary>
    public const string LevelPath = "Stress/Stress";

    /// <summary>
    /// Seconds from loading after which the rider rides the last road past its lane and barriers: from
    /// then on nothing new comes into view for more than a minute, the frames to time for steady play.
    /// </summary>
    public const float SteadyFromSeconds = 50f;

    /// <summary>Seconds of real time between the menu showing and the scripted tap on its start button.</summary>
    public const float StartDelay = 0.3f;

    /// <summary>
    /// Besides the waves' own, enemies stand in a group on the road ahead of the rider, in rows of four
    /// off the riding line; once the rider comes within <see cref="EnemyGroupPassed"/> of the group it
    /// stands again this far ahead.
    /// </summary>
    public const int Enemies = 20;
    public const int EnemiesPerRow = 4;
    public const float EnemyGroupAhead = 40f;
    public const float EnemyGroupPassed = 8f;
    public static readonly float[] EnemyColumns = [-3.4f, -1.9f, 1.9f, 3.4f];
    public const float EnemyRowSpacing = 2f;

    /// <summary>One standing enemy is shot dead every this many seconds, and stands again after <see cref="DeadSeconds"/>.</summary>
    public const float KillEvery = 1.5f;
    public const float DeadSeconds = 9f;
    public const float HitPush = 14f;

    public const int Coins = 200;
    public static readonly Color Coin = new(1f, 0.78f, 0.2f);

    /// <summary>Bullets in flight at once: one is fired every <see cref="BulletFlight"/> over this count, about the real flight of a bullet from the rider to the group's road.</summary>
    public const int Bullets = 30;

    /// <summary>Copies made ready in the rider's bullet pool and the surface-hit pool (puffs last longer in slow motion).</summary>
    public const int BulletsReserved = 96;
    public const int SurfaceHitsReserved = 320;
    public const float BulletFlight = 0.4f;

    /// <summary>Seconds between two coin pickups' sparkles.</summary>
    public const float CoinSparkleEvery = 0.25f;

    /// <summary>The coin rows on a road: metres between them, starting this far in.</summary>
    public const float CoinRowSpacing = 2.5f;
    public const float CoinsFrom = 6f;
    public static readonly float[] CoinColumns = [-3f, -1.6f, 1.6f, 3f];
}
