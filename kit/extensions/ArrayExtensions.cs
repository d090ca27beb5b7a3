using Skyrail.Engine.Core;

namespace OvrinTemplate.Extensions;

public static class ArrayExtensions
{
    /// <summary>
    /// The element at a uniform index in [0, length); with <paramref name="firstOrderRandom"/> the array
    /// is shuffled first. The array must not be empty.
    /// </summary>
    public static T GetRandomElement<T>(this T[] array, bool firstOrderRandom = false)
    {
        if (firstOrderRandom)
        {
            array = array.OrderByRandom();
        }

        return array[SharedRandom.Range(0, array.Length)];
    }

    /// <summary>As <see cref="GetRandomElement{T}"/>, but the type's default for an empty array (drawing nothing).</summary>
    public static T? GetRandomElementOrDefault<T>(this T[] array, bool firstOrderRandom = false) =>
        array.Length == 0 ? default : array.GetRandomElement(firstOrderRandom);

    /// <summary>A new array holding the elements in shuffled order; the input is not changed.</summary>
    public static T[] OrderByRandom<T>(this T[] array)
    {
        var n = array.Length;
        Span<int> order = n <= 256 ? stackalloc int[n] : new int[n];
        RandomOrder.Fill(order);
        var result = new T[n];
        for (var i = 0; i < n; i++)
        {
            result[i] = array[order[i]];
        }

        return result;
    }
}
