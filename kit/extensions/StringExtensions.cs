using System.Text.RegularExpressions;

namespace OvrinTemplate.Extensions;

public static partial class StringExtensions
{
    /// <summary>
    /// Splits an identifier into lower-case words: one space goes in at every position where an
    /// acronym ends before a word, where an upper-case letter follows anything else, or where a
    /// non-letter follows a letter; then the whole string is lower-cased ("PlayerSkatesManager" gives
    /// "player skates manager", "HTMLText" gives "html text", "Level2" gives "level 2"). Nothing is
    /// removed. With <paramref name="toLowercase"/> false the string is returned unchanged.
    /// </summary>
    public static string ToLowercaseNamingConvention(this string s, bool toLowercase)
    {
        if (!toLowercase)
        {
            return s;
        }

        return WordBoundary().Replace(s, " ").ToLowerInvariant();
    }

    /// <summary>
    /// The zero-based index of the <paramref name="n"/>-th occurrence of the one-character string
    /// <paramref name="c"/>, or −1. The walk counts n down at each match and stops before the first
    /// character after whose test the count is 0 or below, so a longer <paramref name="c"/> never
    /// matches and n ≤ 0 gives 0 (−1 for an empty string).
    /// </summary>
    public static int NthIndexOf(this string s, string c, int n)
    {
        var single = c is { Length: 1 };
        var target = single ? c[0] : '\0';
        var counter = n;
        for (var i = 0; i < s.Length; i++)
        {
            if (single && s[i] == target)
            {
                counter--;
            }

            if (counter <= 0)
            {
                return i;
            }
        }

        return -1;
    }

    [GeneratedRegex("(?<=[A-Z])(?=[A-Z][a-z])|(?<=[^A-Z])(?=[A-Z])|(?<=[A-Za-z])(?=[^A-Za-z])")]
    private static partial Regex WordBoundary();
}
