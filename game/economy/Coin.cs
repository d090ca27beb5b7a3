using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Flow;

namespace Skyrail.Game.Economy;

/// <summary>
/// A spinning coin on the track. It turns about its own up axis in game time (slow motion slows it),
/// and when the rider picks it up its <see cref="amount"/> joins the run's collected count. What turns
/// is <see cref="spinner"/> (the coin's own object when unset): a template turns only the drawn coin
/// beneath it, so the trigger stays still and the physics world never has to move it.
/// </summary>
public class Coin : Collectable
{
    /// <summary>Degrees per second of game time about the coin's own up axis.</summary>
    public float rotationSpeed = 180f;

    /// <summary>Value of this coin.</summary>
    public int amount = 1;

    /// <summary>The object that spins; the coin's own object when unset.</summary>
    public Transform? spinner;

    public override void Collected()
    {
        if (!TryCollect())
        {
            return;
        }

        GameManager.instance?.Sounds.Cue(GameSound.Coin);
        var manager = CoinManager.instance;
        if (manager != null)
        {
            manager.CollectedCoin(amount);
        }
    }

    protected override void OnUpdate()
    {
        var t = spinner ?? Transform;
        t.LocalRotation = t.LocalRotation * System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, rotationSpeed * Time.DeltaTime * (MathF.PI / 180f));
    }
}
