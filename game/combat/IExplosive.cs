using System.Numerics;

namespace Skyrail.Game.Combat;

/// <summary>
/// Something on the level that blows up when shot, as the automation players see it: where to shoot
/// it, how far its blast reaches, and whether it has gone off. A kind's build puts it on the piece.
/// </summary>
public interface IExplosive
{
    /// <summary>Where its blast starts: the point to shoot.</summary>
    Vector3 Centre { get; }

    /// <summary>Metres around it that its blast reaches.</summary>
    float BlastRadius { get; }

    bool Exploded { get; }
}
