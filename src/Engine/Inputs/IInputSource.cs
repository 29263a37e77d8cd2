namespace Moonfold.Engine.Inputs;

/// <summary>
/// Where raw input comes from: a device backend, a replayed script, a test. Polled once at the start
/// of each frame; it appends the events that happened since the previous poll, in order.
/// </summary>
public interface IInputSource
{
    void Poll(List<InputEvent> events);
}
