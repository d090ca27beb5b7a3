/*
 * Checks the splitting of names into lower-case words and the search for the nth occurrence of a
 * character.
 */
using OvrinTemplate.Extensions;
using Xunit;

namespace Skyrail.Tests.Kit;

public class StringExtensionsTests
{
    [Theory]
    [InlineData("PlayerSkatesManager", "player skates manager")]
    [InlineData("HTMLText", "html text")]
    [InlineData("Level2", "level 2")]
    [InlineData("getHTTPResponse2", "get http response 2")]
    [InlineData("Player Skates", "player   skates")] // an existing space gains one on each side
    [InlineData("a b", "a  b")]
    [InlineData("a_b", "a _b")]
    [InlineData("ABC", "abc")]
    [InlineData("x", "x")]
    [InlineData("", "")]
    [InlineData("2Fast", "2 fast")]
    [InlineData("ÉtéBon", "ét é bon")] // only ASCII letters count as letters
    public void ToLowercaseNamingConvention_splits_words_without_removing_anything(string input, string expected) =>
        Assert.Equal(expected, input.ToLowercaseNamingConvention(true));

    [Fact]
    public void ToLowercaseNamingConvention_leaves_the_string_alone_when_asked_not_to_lower_case()
    {
        const string name = "PlayerSkatesManager";

        // The very same string object must come back, not an equal copy.
        Assert.Same(name, name.ToLowercaseNamingConvention(false));
    }

    /// <summary>
    /// The counter starts at n and drops by one at each match, and the position where it reaches
    /// zero is returned. For "a.b.c" and 2 it drops to 1 at index 1 and to 0 at index 3, giving 3.
    /// With n at 0 the first character already ends the search, while an empty string has no
    /// character to stop at and gives -1.
    /// </summary>
    [Theory]
    [InlineData("a.b.c", ".", 2, 3)]
    [InlineData("a.b.c", ".", 1, 1)]
    [InlineData("a.b", ".", 2, -1)]
    [InlineData("...", ".", 3, 2)]
    [InlineData("abc", ".", 1, -1)]
    [InlineData("a..b", "..", 1, -1)] // longer than one character: never matches
    [InlineData("a.b", "", 1, -1)]
    [InlineData("a.b", ".", 0, 0)]     // n <= 0 stops at once
    [InlineData("a.b", ".", -3, 0)]
    [InlineData("", ".", 0, -1)]
    [InlineData("", ".", 1, -1)]
    public void NthIndexOf_walks_down_a_counter(string s, string c, int n, int expected) =>
        Assert.Equal(expected, s.NthIndexOf(c, n));
}
