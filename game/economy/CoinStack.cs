using System.Numerics;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Splines;

namespace Skyrail.Game.Economy;

/// <summary>
/// A row of coins, made when the scene starts. On a straight line each entry's offset is a step from
/// the coin before (the offsets add up); on a track spline each coin lies
/// <see cref="distanceBetweenCoins"/> further along the spline than the one before, with its own offset
/// from its projected point. The row is centred on the stack's origin along its forward axis.
/// </summary>
public class CoinStack : Behaviour
{
    /// <summary>One entry per coin: its (x, y) step from the coin before, or its offset from its spline point.</summary>
    public struct CoinInfo
    {
        public Vector2 offsetFromBefore;

        public CoinInfo(Vector2 offsetFromBefore) => this.offsetFromBefore = offsetFromBefore;
    }

    /// <summary>The coin to copy (a <see cref="Coin"/> with a trigger tagged "Collectable").</summary>
    public Template? coinPf;

    public CoinInfo[] coinInfos = [];

    public float distanceBetweenCoins = 1f;

    /// <summary>Place the coins on <see cref="spline"/> instead of on a straight line.</summary>
    public bool useSplinePos;

    public SplinePath? spline;

    /// <summary>Height of the stack's own origin above the spline.</summary>
    public float splineYOffset = 1f;

    /// <summary>Height of each coin above its projected spline point.</summary>
    public float coinsSplineYOffset = 1f;

    private readonly List<Coin> _coins = new();

    /// <summary>The coins made, in placement order.</summary>
    public IReadOnlyList<Coin> Coins => _coins;

    protected override void OnStart() => PlaceCoins();

    private void PlaceCoins()
    {
        var onSpline = useSplinePos && spline != null;
        var t = Transform;
        if (onSpline)
        {
            var projected = spline!.Project(t.Position);
            t.SetPositionAndRotation(projected.position + new Vector3(0f, splineYOffset, 0f), projected.rotation);
        }

        var n = coinInfos.Length;
        var p = new Vector3(0f, 0f, -distanceBetweenCoins * n / 2f);
        for (var i = 0; i < n; i++)
        {
            var offset = coinInfos[i].offsetFromBefore;
            if (onSpline)
            {
                var q = i == 0 ? p : p + new Vector3(0f, 0f, distanceBetweenCoins);
                var s = t.InverseTransformPoint(spline!.Project(t.TransformPoint(q)).position);
                p = new Vector3(s.X + offset.X, s.Y + offset.Y + coinsSplineYOffset, s.Z);
            }
            else
            {
                p.X += offset.X;
                p.Y += offset.Y;
            }

            if (coinPf == null)
            {
                continue;
            }

            var coin = EngineObject.Instantiate(coinPf, t);
            coin.Transform.Rotation = Quaternion.Identity;
            coin.Transform.LocalPosition = p;
            var component = coin.GetComponent<Coin>();
            if (component != null)
            {
                _coins.Add(component);
            }
        }
    }
}
