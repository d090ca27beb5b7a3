using Skyrail.Engine.Core;

namespace Skyrail.Engine.Rendering;

/// <summary>Draws a <see cref="Rendering.Mesh"/> at its object's transform.</summary>
public class MeshRenderer : Renderer
{
    private Bounds _worldBounds;
    private int _boundsTransformVersion = -1;
    private Mesh? _boundsMesh;
    private int _boundsMeshVersion = -1;
    private Mesh? _mesh;

    /// <summary>The mesh drawn. A destroyed renderer lets go of it, so its GPU copy can be released.</summary>
    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            if (ReferenceEquals(value, _mesh))
            {
                return;
            }

            if (!IsDestroyed)
            {
                _mesh?.RemoveUser();
                value?.AddUser();
            }

            _mesh = value;
        }
    }

    /// <summary>The mesh's local box, or an empty box at the origin without a mesh.</summary>
    public Bounds LocalBounds => Mesh?.Bounds ?? default;

    /// <summary>The world box around the mesh (the local box taken through the object's transform); cached until either changes.</summary>
    public override Bounds Bounds
    {
        get
        {
            var transform = Transform;
            var mesh = Mesh;
            var meshVersion = mesh?.Version ?? 0;
            if (transform.Version != _boundsTransformVersion || !ReferenceEquals(mesh, _boundsMesh) || meshVersion != _boundsMeshVersion)
            {
                _worldBounds = LocalBounds.Transformed(transform.LocalToWorldMatrix);
                _boundsTransformVersion = transform.Version;
                _boundsMesh = mesh;
                _boundsMeshVersion = meshVersion;
            }

            return _worldBounds;
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _mesh?.RemoveUser();
    }
}
