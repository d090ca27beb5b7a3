namespace Skyrail.Game.Combat;

/// <summary>Something that can take a hit: the rider, the enemies and the barrels. The receiver decides what the hit does.</summary>
public interface IDamageable
{
    void Damage(DamageInfo damageInfo);
}
