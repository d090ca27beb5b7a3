namespace Skyrail.Engine.Input;

/// <summary>
/// Hears every frame's contact events as the input system takes them in (see <see cref="Touchscreen.Recorder"/>):
/// the scripted contacts first, then those of the window's source, in the order they are applied.
/// </summary>
public interface ITouchRecorder
{
    /// <summary>This frame's events; the first <paramref name="scriptedCount"/> came from <see cref="ScriptedTouches"/>. Do not keep the span.</summary>
    void Record(ReadOnlySpan<TouchEvent> events, int scriptedCount);
}
