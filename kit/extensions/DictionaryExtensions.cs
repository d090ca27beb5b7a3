using OvrinTemplate.Extensions;

public static class DictionaryExtensions
{
    /// <summary>Adds the pair unless its key is present; an existing entry is left unchanged.</summary>
    public static void AddIfNoKeyPresent<TKey, TValue>(this IDictionary<TKey, TValue> dictionary, KeyValuePair<TKey, TValue> pair)
    {
        if (!dictionary.ContainsKey(pair.Key))
        {
            dictionary.Add(pair.Key, pair.Value);
        }
    }

    /// <summary>
    /// Adds the pair unless some entry already holds an equal value. A new value under a key that is
    /// present fails as a duplicate key.
    /// </summary>
    public static void AddIfNoValuePresent<TKey, TValue>(this IDictionary<TKey, TValue> dictionary, KeyValuePair<TKey, TValue> pair)
    {
        var comparer = EqualityComparer<TValue>.Default;
        foreach (var entry in dictionary)
        {
            if (comparer.Equals(entry.Value, pair.Value))
            {
                return;
            }
        }

        dictionary.Add(pair.Key, pair.Value);
    }

    /// <summary>
    /// A new dictionary holding the same pairs, enumerated in shuffled order (one key per pair, drawn
    /// in the source's enumeration order, then a stable sort). The result is an ordered dictionary, so
    /// its enumeration order is its insertion order by contract.
    /// </summary>
    public static OrderedDictionary<TKey, TValue> OrderByRandom<TKey, TValue>(this IDictionary<TKey, TValue> dictionary)
        where TKey : notnull
    {
        var n = dictionary.Count;
        var pairs = new KeyValuePair<TKey, TValue>[n];
        dictionary.CopyTo(pairs, 0);
        Span<int> order = n <= 256 ? stackalloc int[n] : new int[n];
        RandomOrder.Fill(order);
        var comparer = dictionary is Dictionary<TKey, TValue> plain ? plain.Comparer : null;
        var result = new OrderedDictionary<TKey, TValue>(n, comparer);
        for (var i = 0; i < n; i++)
        {
            var pair = pairs[order[i]];
            result.Add(pair.Key, pair.Value);
        }

        return result;
    }

    /// <summary>
    /// The first pair of <see cref="OrderByRandom{TKey, TValue}"/>: the same draws, without building the
    /// shuffled copy. An empty dictionary is a caller error.
    /// </summary>
    public static KeyValuePair<TKey, TValue> GetRandomElement<TKey, TValue>(this IDictionary<TKey, TValue> dictionary)
    {
        var n = dictionary.Count;
        if (n == 0)
        {
            throw new InvalidOperationException("Sequence contains no elements");
        }

        var first = RandomOrder.First(n);
        var i = 0;
        foreach (var pair in dictionary)
        {
            if (i++ == first)
            {
                return pair;
            }
        }

        throw new InvalidOperationException("The dictionary changed while it was read.");
    }

    /// <summary>The key of <see cref="GetRandomElement{TKey, TValue}"/>.</summary>
    public static TKey GetRandomKey<TKey, TValue>(this IDictionary<TKey, TValue> dictionary) => dictionary.GetRandomElement().Key;

    /// <summary>The value of <see cref="GetRandomElement{TKey, TValue}"/>.</summary>
    public static TValue GetRandomValue<TKey, TValue>(this IDictionary<TKey, TValue> dictionary) => dictionary.GetRandomElement().Value;
}
