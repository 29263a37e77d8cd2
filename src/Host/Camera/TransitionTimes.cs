using Moonfold.Engine.Core;

namespace Moonfold.Host.Cameras;

/// <summary>
/// The checks on a transition's travel and wait times and its field of view. A time that is no number of seconds (NaN, infinite
/// or negative) would leave a transition that never ends: the camera stuck, and every later move or
/// follow refused. It is refused at the call instead, before anything changes.
/// </summary>
internal static class TransitionTimes
{
    public static void Check(float time, float waitTime)
    {
        if (!float.IsFinite(time) || time < 0f)
            throw new ArgumentOutOfRangeException(nameof(time), time, $"time must be a number of seconds, at least 0 (got {time})");
        if (!float.IsFinite(waitTime) || waitTime < 0f)
            throw new ArgumentOutOfRangeException(nameof(waitTime), waitTime, $"waitTime must be a number of seconds, at least 0 (got {waitTime})");
    }

    /// <summary>The camera refuses a field of view outside (0, 180) only when a change reaches it; this refuses it at the call.</summary>
    public static void CheckFieldOfView(float fieldOfView) =>
        ValueRangeAttribute.Check(fieldOfView, 0, 180, exclusive: true, "field of view");
}
