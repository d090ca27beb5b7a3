using Skyrail.Engine.Host;

namespace Skyrail.Tests.Support;

/// <summary>A fresh headless host for one test: every engine subsystem reset, failures rethrown.</summary>
public static class TestHost
{
    public static Host Create(int seed = 1, bool rethrow = true) =>
        Host.Create(new HostOptions { Seed = seed, RethrowCallbackExceptions = rethrow, LogToConsole = false });
}
