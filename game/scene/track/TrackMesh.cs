using Skyrail.Engine.Rendering;

namespace Skyrail.Game.Scene.Track;

/// <summary>One mesh of a built piece of track and the material to draw it with.</summary>
public readonly record struct TrackMeshPart(string Name, Mesh Mesh, Material Material);

/// <summary>
/// A built piece of track (a road, a ramp or a speed lane): its meshes, each with its material, in
/// the space of the spline's own object, so a renderer per part on that object (or on a child with
/// no offset) draws it in place. A piece too large for one mesh has several parts with the same
/// material. <see cref="Key"/> names what it was built from.
/// </summary>
public sealed class TrackMesh
{
    internal TrackMesh(TrackMeshKey key, TrackMeshPart[] parts)
    {
        Key = key;
        Parts = parts;
    }

    public TrackMeshKey Key { get; }

    public IReadOnlyList<TrackMeshPart> Parts { get; }

    /// <summary>The first part of that name, or null.</summary>
    public TrackMeshPart? Find(string name)
    {
        foreach (var part in Parts)
        {
            if (part.Name == name)
            {
                return part;
            }
        }

        return null;
    }

    public int VertexCount
    {
        get
        {
            var count = 0;
            foreach (var part in Parts)
            {
                count += part.Mesh.VertexCount;
            }

            return count;
        }
    }
}
