using System.Numerics;

namespace Skyrail.Engine.Rendering;

/// <summary>
/// What a draw needs of a material apart from its colour (which travels with each instance): lit or not,
/// blended or not, the base map and the emission. Renderers whose materials agree on these can share a
/// draw, whatever their colours.
/// </summary>
public readonly struct DrawMaterial : IEquatable<DrawMaterial>
{
    public DrawMaterial(Material material)
    {
        Lit = material.Shader == ShaderKind.Lit;
        Transparent = material.IsTransparent;
        Texture = material.MainTexture;
        var e = material.EmissionColor;
        Emission = new Vector3(e.R, e.G, e.B);
    }

    public bool Lit { get; }

    public bool Transparent { get; }

    public Texture2D? Texture { get; }

    public Vector3 Emission { get; }

    public bool Equals(DrawMaterial other) =>
        Lit == other.Lit && Transparent == other.Transparent && ReferenceEquals(Texture, other.Texture) && Emission.Equals(other.Emission);

    public override bool Equals(object? obj) => obj is DrawMaterial other && Equals(other);

    public override int GetHashCode() =>
        HashCode.Combine(Lit, Transparent, Texture is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Texture), Emission);
}
