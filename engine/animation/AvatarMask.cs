namespace Skyrail.Engine.Animation;

/// <summary>
/// The bones a layer may move. Each entry names a bone (object name or path) and whether its
/// descendants come with it. A layer without a mask moves every bone its clips animate.
/// <code>var upperBody = new AvatarMask("UpperBody").Add("Spine");</code>
/// </summary>
public sealed class AvatarMask
{
    private readonly List<(string Bone, bool IncludeDescendants)> _entries = new();

    public AvatarMask(string name = "Mask") => Name = name ?? "Mask";

    public string Name { get; }

    public IReadOnlyList<(string Bone, bool IncludeDescendants)> Entries => _entries;

    public AvatarMask Add(string bone, bool includeDescendants = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(bone);
        _entries.Add((bone, includeDescendants));
        return this;
    }

    public static AvatarMask Of(params string[] bones)
    {
        var mask = new AvatarMask();
        foreach (var bone in bones)
        {
            mask.Add(bone);
        }

        return mask;
    }
}
