using OvrinTemplate.Extensions;
using Skyrail.Engine.Tweening;

namespace Skyrail.Game.Enemies;

/// <summary>The tuning shared by the enemies of a level: how they die and how they aim.</summary>
public sealed class EnemyVariables
{
    // ---- Death ----

    /// <summary>Pool of the blood effect played on each hit of a dying or dead enemy.</summary>
    public string bloodVfxPoolerTag = "DirectionalBlood";

    /// <summary>How far the body's colour moves towards black on death (used clamped to 0..1).</summary>
    public float deadColorGreyness;

    public float deadColorTweenDuration = 0.25f;

    /// <summary>Seconds of game time after death before the body shrinks away.</summary>
    public float freezeAfter = 5f;

    public float frozenScaleDuration = 0.1f;

    public EaseSelection frozenEase = new(Ease.InOutSine);

    // ---- Shooting ----

    /// <summary>Pool of the marker shown over a triggered enemy.</summary>
    public string enemyTargetPoolerTag = "EnemyTarget";

    /// <summary>Real seconds for the spine's aim weight to rise to 1 once triggered.</summary>
    public float toAimDuration = 0.25f;

    public EaseSelection toAimEase = new(Ease.OutSine);

    /// <summary>Rate per real second of the body's turn towards the rider.</summary>
    public float toPlayerRotSpeed = 5f;

    /// <summary>Rate per real second of the spine's aim point moving onto the rider.</summary>
    public float toPlayerAimRotSpeed = 2.5f;
}
