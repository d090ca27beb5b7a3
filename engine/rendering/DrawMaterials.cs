namespace Skyrail.Engine.Rendering;

/// <summary>
/// Small numbers for the distinct <see cref="DrawMaterial"/>s met so far, in the order first met, so that
/// draws can be sorted and grouped by material with an integer. A material remembers its number until it
/// is edited. Main thread only.
/// </summary>
public static class DrawMaterials
{
    private static readonly Dictionary<DrawMaterial, int> _ids = new();
    private static readonly List<DrawMaterial> _materials = new(32);
    private static int _generation;

    static DrawMaterials() => Host.Host.AddResetHook(Reset);

    /// <summary>How many distinct draw materials have been met.</summary>
    public static int Count => _materials.Count;

    /// <summary>The number of what <paramref name="material"/> needs of a draw.</summary>
    public static int IdOf(Material material)
    {
        if (material.DrawId >= 0 && material.DrawIdVersion == material.Version && material.DrawIdGeneration == _generation)
        {
            return material.DrawId;
        }

        var key = new DrawMaterial(material);
        if (!_ids.TryGetValue(key, out var id))
        {
            id = _materials.Count;
            _ids.Add(key, id);
            _materials.Add(key);
        }

        material.DrawId = id;
        material.DrawIdVersion = material.Version;
        material.DrawIdGeneration = _generation;
        return id;
    }

    /// <summary>The draw material numbered <paramref name="id"/>.</summary>
    public static DrawMaterial Get(int id) => _materials[id];

    private static void Reset()
    {
        _ids.Clear();
        _materials.Clear();
        _generation++;
    }
}
