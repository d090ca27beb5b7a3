using Skyrail.Engine.Scenes;

namespace Skyrail.Game.Combat;

/// <summary>
/// An explosive barrel (tag "Obstacle"). The rider's agent calls <see cref="Explode"/> when it rides into
/// one; the explosion itself arrives with the hazards' code.
/// </summary>
public class RedBarrel : Behaviour, IDamageable
{
    public void Damage(DamageInfo damageInfo) => Explode();

    /// <summary>Blows the barrel up, hurting what stands near it.</summary>
    public void Explode()
    {
    }
}
