/*
 * Checks the random, swap and conditional add helpers for lists, arrays and dictionaries. The
 * random ones draw from the shared generator, so each test seeds it, works out the expected result
 * with its own draws, and seeds it again with the same number just before the call under test.
 * Leaving out a reseed, or drawing in between, shifts the sequence and breaks the comparison.
 * Results are compared exactly, which pins the number and order of the draws as well as the
 * outcome.
 */
using OvrinTemplate.Extensions;
using Skyrail.Engine.Core;
using Xunit;

namespace Skyrail.Tests.Kit;

public class CollectionExtensionsTests
{
    private static readonly string[] Items = ["a", "b", "c", "d", "e", "f", "g", "h", "i", "j"];

    /// <summary>
    /// The shuffle rule written out independently: one key per element in element order, uniform in
    /// [0, n), then a stable sort by key (LINQ's OrderBy is stable).
    /// </summary>
    private static List<T> ExpectedShuffle<T>(IReadOnlyList<T> items, int seed, out bool hadTies)
    {
        // Seeds the generator itself and leaves it exactly one draw per element further on; a
        // caller may go on drawing from there.
        SharedRandom.Seed(seed);
        var keys = new int[items.Count];
        for (var i = 0; i < keys.Length; i++)
        {
            keys[i] = SharedRandom.Range(0, items.Count);
        }

        // Fewer distinct keys than elements means that at least two elements share a key, and only
        // then does the stability of the sort show.
        hadTies = keys.Distinct().Count() < keys.Length;
        // Sorts positions, not items: keys 3, 0, 3 give the positions 1, 0, 2, with the two equal
        // keys staying in their first order.
        return Enumerable.Range(0, items.Count).OrderBy(i => keys[i]).Select(i => items[i]).ToList();
    }

    /// <summary>
    /// Each seed must produce at least one repeated key for ten items, or the shuffle test fails on
    /// its hadTies check. Ten draws out of ten values are all different only about once in 2,750
    /// tries.
    /// </summary>
    public static TheoryData<int> Seeds => new() { 1, 2, 3, 17, 99 };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Lists_and_arrays_shuffle_by_one_key_per_element_and_a_stable_sort(int seed)
    {
        var expected = ExpectedShuffle(Items, seed, out var hadTies);
        Assert.True(hadTies, "ten keys out of ten values should collide, or the stability is not exercised");
        var list = Items.ToList();

        SharedRandom.Seed(seed);
        var shuffledList = list.OrderByRandom();
        SharedRandom.Seed(seed);
        var shuffledArray = Items.OrderByRandom();

        Assert.Equal(expected, shuffledList);
        Assert.Equal(expected, shuffledArray);
        // The source must keep its order and the result must be a new object, also for the array
        // that all tests here share.
        Assert.Equal(Items, list);
        Assert.NotSame(list, shuffledList);
        Assert.NotSame(Items, shuffledArray);
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_dictionary_shuffles_its_pairs_and_enumerates_in_that_order(int seed)
    {
        var source = new Dictionary<string, int>();
        for (var i = 0; i < Items.Length; i++)
        {
            source.Add(Items[i], i);
        }

        // The pairs are listed in the order in which the dictionary enumerates them, since that
        // decides which key each pair draws.
        var expected = ExpectedShuffle(source.ToList(), seed, out _);

        SharedRandom.Seed(seed);
        var shuffled = source.OrderByRandom();
        // With the same seed the three single draws must each agree with the first pair of the
        // full shuffle, so picking an element, a key or a value follows the shuffle rule and not a
        // plain index draw.
        SharedRandom.Seed(seed);
        var first = source.GetRandomElement();
        SharedRandom.Seed(seed);
        var key = source.GetRandomKey();
        SharedRandom.Seed(seed);
        var value = source.GetRandomValue();

        Assert.Equal(expected, shuffled.ToList());
        Assert.Equal(expected[0], first);
        Assert.Equal(expected[0].Key, key);
        Assert.Equal(expected[0].Value, value);
        Assert.Equal(Items, source.Keys);
    }

    /// <summary>
    /// With one element the order cannot change, so only the identity check can reveal a shortcut
    /// that hands back the input list.
    /// </summary>
    [Fact]
    public void A_one_element_list_shuffles_into_a_new_one_element_list()
    {
        var list = new List<int> { 7 };

        var shuffled = list.OrderByRandom();

        Assert.NotSame(list, shuffled);
        Assert.Equal([7], shuffled);
        Assert.Equal([7], list);
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_random_element_is_drawn_at_a_uniform_index_after_an_optional_shuffle(int seed)
    {
        var list = Items.ToList();

        SharedRandom.Seed(seed);
        // Without a shuffle exactly one number is drawn, and it is used directly as the index.
        var plainIndex = SharedRandom.Range(0, Items.Length);
        SharedRandom.Seed(seed);
        Assert.Equal(Items[plainIndex], list.GetRandomElement());
        SharedRandom.Seed(seed);
        Assert.Equal(Items[plainIndex], Items.GetRandomElement());

        // Shuffled first: the shuffle's draws come before the index draw.
        var order = ExpectedShuffle(Items, seed, out _);
        // There is deliberately no reseed here: ExpectedShuffle has used ten draws, so this is the
        // eleventh, just as in the call under test.
        var shuffledIndex = SharedRandom.Range(0, Items.Length);
        SharedRandom.Seed(seed);
        Assert.Equal(order[shuffledIndex], list.GetRandomElement(firstOrderRandom: true));
        SharedRandom.Seed(seed);
        Assert.Equal(order[shuffledIndex], Items.GetRandomElementOrDefault(firstOrderRandom: true));
    }

    [Fact]
    public void Empty_collections_give_the_default_without_drawing_or_fail_as_caller_errors()
    {
        SharedRandom.Seed(4);
        // The first number after the seed is remembered. Getting it again after the two calls on
        // empty collections shows that they drew nothing.
        var next = SharedRandom.Range(0, 1000);

        SharedRandom.Seed(4);
        Assert.Null(new List<string>().GetRandomElementOrDefault(firstOrderRandom: true));
        Assert.Equal(0, Array.Empty<int>().GetRandomElementOrDefault());
        Assert.Equal(next, SharedRandom.Range(0, 1000));

        // The exception type differs by collection: a list and an array fail with their own index
        // errors, a dictionary with an invalid operation. Callers that catch one of them depend on
        // this.
        Assert.Throws<ArgumentOutOfRangeException>(() => new List<int>().GetRandomElement());
        Assert.Throws<IndexOutOfRangeException>(() => Array.Empty<int>().GetRandomElement());
        Assert.Throws<InvalidOperationException>(() => new Dictionary<int, int>().GetRandomElement());
        Assert.Throws<InvalidOperationException>(() => new Dictionary<int, int>().GetRandomKey());
        Assert.Throws<InvalidOperationException>(() => new Dictionary<int, int>().GetRandomValue());
    }

    [Fact]
    public void Swap_exchanges_in_place_and_returns_the_same_list()
    {
        var list = new List<int> { 1, 2, 3 };

        Assert.Same(list, list.Swap(0, 2));
        Assert.Equal([3, 2, 1], list);
        // Index 3 is one past the end of three elements, the smallest index that must fail.
        Assert.Throws<ArgumentOutOfRangeException>(() => list.Swap(0, 3));
    }

    [Fact]
    public void Conditional_adds_keep_existing_entries()
    {
        var d = new Dictionary<string, int> { ["coins"] = 1 };

        // Coins stays 1 because its key exists, and gems is added. Rubies is then refused because
        // gems already holds the value 2, while pearls brings a new key and a new value.
        d.AddIfNoKeyPresent(new("coins", 5));
        d.AddIfNoKeyPresent(new("gems", 2));
        d.AddIfNoValuePresent(new("rubies", 2));
        d.AddIfNoValuePresent(new("pearls", 3));

        Assert.Equal(new Dictionary<string, int> { ["coins"] = 1, ["gems"] = 2, ["pearls"] = 3 }, d);
        // A new value under a key that is present is a duplicate key.
        Assert.Throws<ArgumentException>(() => d.AddIfNoValuePresent(new("coins", 9)));
    }
}
