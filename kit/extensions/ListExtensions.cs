using Skyrail.Engine.Core;

namespace OvrinTemplate.Extensions;

public static class ListExtensions
{
    /// <summary>Exchanges two elements in place and returns the same list.</summary>
    public static List<T> Swap<T>(this List<T> list, int indexA, int indexB)
    {
        (list[indexA], list[indexB]) = (list[indexB], list[indexA]);
        return list;
    }

    /// <summary>
    /// The element at a uniform index in [0, count); with <paramref name="firstOrderRandom"/> the list
    /// is shuffled first. The list must not be empty.
    /// </summary>
    public static T GetRandomElement<T>(this List<T> list, bool firstOrderRandom = false)
    {
        if (firstOrderRandom)
        {
            list = list.OrderByRandom();
        }

        return list[SharedRandom.Range(0, list.Count)];
    }

    /// <summary>As <see cref="GetRandomElement{T}"/>, but the type's default for an empty list (drawing nothing).</summary>
    public static T? GetRandomElementOrDefault<T>(this List<T> list, bool firstOrderRandom = false) =>
        list.Count == 0 ? default : list.GetRandomElement(firstOrderRandom);

    /// <summary>A new list holding the elements in shuffled order; the input is not changed.</summary>
    public static List<T> OrderByRandom<T>(this List<T> list)
    {
        var n = list.Count;
        Span<int> order = n <= 256 ? stackalloc int[n] : new int[n];
        RandomOrder.Fill(order);
        var result = new List<T>(n);
        for (var i = 0; i < n; i++)
        {
            result.Add(list[order[i]]);
        }

        return result;
    }
}
