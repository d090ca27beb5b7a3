using System.Numerics;

namespace Skyrail.Game.Flow;

/// <summary>The stage manager's four timing values, in real seconds.</summary>
public sealed class StageTiming
{
    public float delayBeforeStageEndAction = 2f;
    public float delayBeforeGotShotCam = 0.05f;
    public float delayBetweenMiniStages = 0.5f;

    /// <summary>Each wave's trigger delay is drawn from this range (each end within 0..10).</summary>
    public Vector2 delayBeforeEnemiesTriggerRange;
}
