using System.Runtime.CompilerServices;

namespace Skyrail.Engine.Resources;

/// <summary>Every new host starts from the default content folder with an empty record cache.</summary>
internal static class ResourcesHostReset
{
#pragma warning disable CA2255 // The engine registers its own reset with its own host, before any host can be created.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => Host.Host.AddResetHook(Resources.Reset);
}
