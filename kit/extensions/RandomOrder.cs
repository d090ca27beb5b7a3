using System.Buffers;
using Skyrail.Engine.Core;

namespace OvrinTemplate.Extensions;

/// <summary>
/// The one shuffle rule shared by lists, arrays and dictionaries: each element, in element order,
/// draws one integer key uniform in [0, n); the elements are then sorted by ascending key with a
/// stable sort, so elements with equal keys keep their input order.
/// </summary>
internal static class RandomOrder
{
    /// <summary>Fills <paramref name="order"/> (length n) with the source index of each shuffled position.</summary>
    public static void Fill(Span<int> order)
    {
        var n = order.Length;
        if (n == 0)
        {
            return;
        }

        var rented = ArrayPool<int>.Shared.Rent(2 * n + 1);
        try
        {
            var keys = rented.AsSpan(0, n);
            var starts = rented.AsSpan(n, n + 1);
            starts.Clear();
            for (var i = 0; i < n; i++)
            {
                var key = SharedRandom.Range(0, n);
                keys[i] = key;
                starts[key + 1]++;
            }

            // Counting sort on the keys: stable, since elements are placed in input order.
            for (var k = 1; k <= n; k++)
            {
                starts[k] += starts[k - 1];
            }

            for (var i = 0; i < n; i++)
            {
                order[starts[keys[i]]++] = i;
            }
        }
        finally
        {
            ArrayPool<int>.Shared.Return(rented);
        }
    }

    /// <summary>
    /// The source index that a shuffle of n elements would put first (the first element holding the
    /// smallest key), making exactly the same draws as <see cref="Fill"/> without building the order.
    /// </summary>
    public static int First(int n)
    {
        var best = 0;
        var bestKey = int.MaxValue;
        for (var i = 0; i < n; i++)
        {
            var key = SharedRandom.Range(0, n);
            if (key < bestKey)
            {
                bestKey = key;
                best = i;
            }
        }

        return best;
    }
}
