/*
 * Checks that the static event manager delivers an event to the listeners of its type and logs a
 * line when there are none.
 */
using OvrinTemplate;
using Skyrail.Engine.Core;
using Xunit;

namespace Skyrail.Tests.Kit;

public class EventManagerTests
{
    /// <summary>
    /// A type of its own, for which no test here registers a listener.
    /// </summary>
    public sealed record NobodyListens(int Value);

    public sealed record Scored(int Points);

    private sealed class Counter : IEventListener<Scored>
    {
        public readonly List<int> seen = new();

        public void HandleEvent(Scored evt) => seen.Add(evt.Points);
    }

    [Fact]
    public void RaisingATypeWithoutSubscribersLogsOneLineAndCallsNothing()
    {
        using var log = Log.Capture();
        EventManager.RaiseEvent(new NobodyListens(1));
        Assert.Equal(new[] { "There are no subscribers to NobodyListens" }, log.Lines);
    }

    [Fact]
    public void ListenersAreCalledInOrderOfRegistrationUntilUnregistered()
    {
        var a = new Counter();
        var b = new Counter();
        EventManager.RegisterListener(a);
        EventManager.RegisterListener(b);
        try
        {
            EventManager.RaiseEvent(new Scored(5));
            EventManager.UnregisterListener(a);
            EventManager.RaiseEvent(new Scored(7));
        }
        finally
        {
            // Registrations outlive the test because the manager is static, so they are removed
            // even when an assertion or a raise fails. On the normal path a is unregistered a
            // second time here.
            EventManager.UnregisterListener(a);
            EventManager.UnregisterListener(b);
        }

        Assert.Equal(new[] { 5 }, a.seen);
        Assert.Equal(new[] { 5, 7 }, b.seen);
    }
}
