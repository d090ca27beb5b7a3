namespace Skyrail.Engine.Resources;

/// <summary>
/// Where a path really leads once every symbolic link along it is followed, so that a containment
/// check holds on the file that will be opened and not only on the path's text.
/// </summary>
internal static class ContentLinks
{
    /// <summary>Links followed before a path counts as a loop.</summary>
    public const int MaxLinks = 40;

    private static readonly char[] _separators = ['/', '\\'];

    /// <summary>
    /// <paramref name="fullPath"/> (absolute, normalised) with each link along it replaced by its target,
    /// the links of the targets followed in turn. Parts that do not exist are kept as written. False
    /// when more than <see cref="MaxLinks"/> links are met (a loop).
    /// </summary>
    public static bool TryResolve(string fullPath, out string real)
    {
        var pending = fullPath;
        for (var links = 0; links <= MaxLinks; links++)
        {
            if (!TryFollowFirstLink(pending, out var next))
            {
                real = pending;
                return true;
            }

            pending = next;
        }

        real = "";
        return false;
    }

    /// <summary>
    /// Walks <paramref name="path"/> from its root; at the first part that is a link, gives the path
    /// with that part replaced by the link's target (the rest appended). False when no part is a link.
    /// </summary>
    private static bool TryFollowFirstLink(string path, out string next)
    {
        next = "";
        var root = Path.GetPathRoot(path) ?? "";
        var parts = path[root.Length..].Split(_separators, StringSplitOptions.RemoveEmptyEntries);
        var current = root;
        for (var i = 0; i < parts.Length; i++)
        {
            var candidate = Path.Combine(current, parts[i]);
            string? target;
            try
            {
                target = new FileInfo(candidate).LinkTarget;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                target = null;
            }

            if (target is null)
            {
                current = candidate;
                continue;
            }

            // A relative target counts from the folder that holds the link, which is already real.
            var resolved = Path.GetFullPath(target, current);
            for (var j = i + 1; j < parts.Length; j++)
            {
                resolved = Path.Combine(resolved, parts[j]);
            }

            next = Path.GetFullPath(resolved);
            return true;
        }

        return false;
    }
}
