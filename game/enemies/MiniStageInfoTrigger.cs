using Skyrail.Engine.Scenes;

namespace Skyrail.Game.Enemies;

/// <summary>Which waves a jump from one ramp of a stage runs, in running order.</summary>
public sealed class MiniStageInfoTrigger
{
    /// <summary>The object of the ramp spline (the one carrying its spline info).</summary>
    public Transform? triggerRamp;

    public MiniStageInfo[] miniStageInfos = [];
}
