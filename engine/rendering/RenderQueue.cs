namespace Skyrail.Engine.Rendering;

/// <summary>
/// Draw order buckets of materials: lower queues are drawn first. Opaque objects (queues below
/// <see cref="Transparent"/>) write depth; the rest are blended over them, farthest first.
/// </summary>
public static class RenderQueue
{
    public const int Opaque = 100;
    public const int Transparent = 200;
    public const int Overlay = 300;

    /// <summary>The queue a material of <paramref name="shader"/> starts in.</summary>
    public static int For(ShaderKind shader) => shader == ShaderKind.Transparent ? Transparent : Opaque;
}
