using System.Runtime.CompilerServices;

namespace Skyrail.Engine.Storage;

/// <summary>
/// Every new host starts with an empty settings store in memory only, so headless runs never read or
/// write the user's settings and never see each other's values. A program that wants the settings
/// file calls <see cref="Settings.Open"/> after creating its host.
/// </summary>
internal static class SettingsHostReset
{
#pragma warning disable CA2255 // The engine registers its own reset with its own host, before any host can be created.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => Host.Host.AddResetHook(Settings.Reset);
}
