/*
 * Turns an operation name on a game object's components into delegates that can be called without
 * reflection when an event fires. Resolve walks the components, asks FindMethod for the best fit
 * on each concrete type and builds one receiver per hit. The constructor then binds the method to
 * its component in the delegate field that matches the parameter, and Invoke later picks the
 * event's matching value by finding the field that is set. Method lookups are shared by all
 * receivers through a static cache.
 */
using System.Reflection;
using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.Animation;

/// <summary>
/// One component's operation that an animation event calls, resolved once by reflection into a typed
/// delegate: a public or private instance method of that name returning nothing, with no parameter
/// or one float, int, string or <see cref="AnimationEvent"/> parameter.
/// </summary>
internal sealed class AnimationEventReceiver
{
    /// <summary>
    /// Keyed by concrete component type and name. A null value records a search that found nothing,
    /// so a failed name is not searched again.
    /// </summary>
    private static readonly Dictionary<(Type Type, string Name), MethodInfo?> _methods = new();

    /// <summary>
    /// The constructor fills exactly one of these five fields, and Invoke relies on that.
    /// </summary>
    private readonly Action? _plain;
    private readonly Action<float>? _float;
    private readonly Action<int>? _int;
    private readonly Action<string>? _string;
    private readonly Action<AnimationEvent>? _event;

    private AnimationEventReceiver(Component owner, MethodInfo method)
    {
        Owner = owner;
        var parameters = method.GetParameters();
        if (parameters.Length == 0)
        {
            _plain = method.CreateDelegate<Action>(owner);
            return;
        }

        var type = parameters[0].ParameterType;
        if (type == typeof(float))
        {
            _float = method.CreateDelegate<Action<float>>(owner);
        }
        else if (type == typeof(int))
        {
            _int = method.CreateDelegate<Action<int>>(owner);
        }
        else if (type == typeof(string))
        {
            _string = method.CreateDelegate<Action<string>>(owner);
        }
        else
        {
            // Rank has already turned down every other signature, so a single parameter that
            // reaches this branch is an AnimationEvent.
            _event = method.CreateDelegate<Action<AnimationEvent>>(owner);
        }
    }

    public Component Owner { get; }

    public void Invoke(AnimationEvent e)
    {
        if (_plain is not null)
        {
            _plain();
        }
        else if (_float is not null)
        {
            _float(e.floatParameter);
        }
        else if (_int is not null)
        {
            _int(e.intParameter);
        }
        else if (_string is not null)
        {
            _string(e.stringParameter);
        }
        else
        {
            _event!(e);
        }
    }

    /// <summary>The receivers of <paramref name="function"/> among the components of <paramref name="owner"/>, in component order.</summary>
    public static AnimationEventReceiver[] Resolve(GameObject owner, string function, List<Component> scratch)
    {
        scratch.Clear();
        owner.GetComponents(scratch);
        List<AnimationEventReceiver>? found = null;
        foreach (var component in scratch)
        {
            var method = FindMethod(component.GetType(), function);
            if (method is not null)
            {
                (found ??= new()).Add(new AnimationEventReceiver(component, method));
            }
        }

        // Callers get an empty array, not null, when nothing fits, and test its length to report
        // the name.
        return found is null ? [] : [.. found];
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        // The lock covers the search as well as the cache, since the dictionary is static and may
        // not be changed by two threads at once.
        lock (_methods)
        {
            if (_methods.TryGetValue((type, name), out var cached))
            {
                return cached;
            }

            MethodInfo? best = null;
            var bestRank = int.MaxValue;
            // The most derived type that declares a fitting method wins; among its overloads, the richest parameter.
            for (var t = type; t is not null && best is null; t = t.BaseType)
            {
                // DeclaredOnly with the walk up BaseType is what finds private methods of base
                // classes, which reflection leaves out when asked on the derived type.
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != name || m.ReturnType != typeof(void) || m.IsGenericMethodDefinition)
                    {
                        continue;
                    }

                    var rank = Rank(m.GetParameters());
                    // The strict comparison also rejects unfit signatures: their rank is
                    // int.MaxValue, the starting value of bestRank, so they can never become best.
                    if (rank < bestRank)
                    {
                        best = m;
                        bestRank = rank;
                    }
                }
            }

            _methods[(type, name)] = best;
            return best;
        }
    }

    /// <summary>
    /// Lower is better. With overloads taking an int and nothing, ranks 2 and 4, the int one is
    /// chosen.
    /// </summary>
    private static int Rank(ParameterInfo[] parameters)
    {
        if (parameters.Length == 0)
        {
            return 4;
        }

        if (parameters.Length != 1 || parameters[0].ParameterType.IsByRef)
        {
            return int.MaxValue;
        }

        var type = parameters[0].ParameterType;
        if (type == typeof(AnimationEvent))
        {
            return 0;
        }

        if (type == typeof(float))
        {
            return 1;
        }

        if (type == typeof(int))
        {
            return 2;
        }

        return type == typeof(string) ? 3 : int.MaxValue;
    }
}
