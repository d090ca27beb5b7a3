using Skyrail.Engine.Core;
using EngineHost = Skyrail.Engine.Host.Host;

namespace Skyrail.Engine.Physics;

/// <summary>
/// A set of layers as a 32-bit mask (bit n = layer n), and the registry of layer names.
/// Layers 0 "Default", 1 "TransparentFX", 2 "Ignore Raycast", 4 "Water" and 5 "UI" are named by the
/// engine; the game names its own layers (from 8 up) with <see cref="SetLayerName"/> or
/// <see cref="RegisterLayer"/> when it sets up its scenes. Every new host starts from the built-in names.
/// </summary>
public readonly struct LayerMask : IEquatable<LayerMask>
{
    public const int LayerCount = 32;

    /// <summary>The first layer that the engine leaves to the game.</summary>
    public const int FirstUserLayer = 8;

    private static readonly string[] _names = new string[LayerCount];
    private static readonly HashSet<string> _reportedUnknown = new(StringComparer.Ordinal);

    static LayerMask()
    {
        ResetNames();
        EngineHost.AddResetHook(ResetNames);
    }

    public LayerMask(int value) => Value = value;

    public int Value { get; }

    public bool Contains(int layer) => (uint)layer < LayerCount && (Value & (1 << layer)) != 0;

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>The name of a layer, or "" when it has none.</summary>
    public static string LayerToName(int layer) => (uint)layer < LayerCount ? _names[layer] : "";

    /// <summary>
    /// The layer with this name, or -1. An unknown name is a configuration error: it is logged once per name.
    /// </summary>
    public static int NameToLayer(string name)
    {
        if (!string.IsNullOrEmpty(name))
        {
            for (var i = 0; i < LayerCount; i++)
            {
                if (string.Equals(_names[i], name, StringComparison.Ordinal))
                {
                    return i;
                }
            }
        }

        if (_reportedUnknown.Add(name ?? ""))
        {
            Log.Warning($"Layer \"{name}\" is not defined; no layer has that name.");
        }

        return -1;
    }

    /// <summary>The mask of the named layers; unknown names add nothing (and are logged once).</summary>
    public static int GetMask(params ReadOnlySpan<string> layerNames)
    {
        var mask = 0;
        foreach (var name in layerNames)
        {
            var layer = NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }

        return mask;
    }

    /// <summary>Names a layer (null or "" clears the name). A name can belong to one layer only.</summary>
    public static void SetLayerName(int layer, string? name)
    {
        if ((uint)layer >= LayerCount)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is a number from 0 to 31.");
        }

        name ??= "";
        if (name.Length > 0)
        {
            for (var i = 0; i < LayerCount; i++)
            {
                if (i != layer && string.Equals(_names[i], name, StringComparison.Ordinal))
                {
                    throw new InvalidOperationException($"Layer name \"{name}\" already belongs to layer {i}.");
                }
            }
        }

        _names[layer] = name;
    }

    /// <summary>
    /// The layer named <paramref name="name"/>; when no layer has that name yet, names the first unnamed
    /// layer from <see cref="FirstUserLayer"/> up and returns it. Throws when every user layer is named.
    /// </summary>
    public static int RegisterLayer(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        for (var i = 0; i < LayerCount; i++)
        {
            if (string.Equals(_names[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        for (var i = FirstUserLayer; i < LayerCount; i++)
        {
            if (_names[i].Length == 0)
            {
                _names[i] = name;
                return i;
            }
        }

        throw new InvalidOperationException($"No free layer left for \"{name}\".");
    }

    public bool Equals(LayerMask other) => Value == other.Value;

    public override bool Equals(object? obj) => obj is LayerMask other && Equals(other);

    public override int GetHashCode() => Value;

    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;

    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;

    public override string ToString() => $"LayerMask(0x{Value:X8})";

    private static void ResetNames()
    {
        Array.Fill(_names, "");
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
        _reportedUnknown.Clear();
    }
}
