namespace Skyrail.Engine.Rendering;

/// <summary>How a material is drawn.</summary>
public enum ShaderKind
{
    /// <summary>Lit by the scene's directional light and the ambient colour, with distance fog, emission and a base map.</summary>
    Lit = 0,

    /// <summary>Base colour times base map, no lighting; fogged.</summary>
    Unlit = 1,

    /// <summary>The sky: a vertical gradient of "_TopColor", "_HorizonColor" and "_BottomColor".</summary>
    Sky = 2,

    /// <summary>Unlit and alpha-blended, drawn after every opaque object, farthest first, without writing depth.</summary>
    Transparent = 3,
}
