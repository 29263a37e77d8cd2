/*
 * Forwards static reads and writes to the GameTime of World.Current and keeps no time of its own.
 */
namespace Moonfold.Engine.Core;

/// <summary>The current world's clock, for code that runs inside a frame.</summary>
public static class Time
{
    /// <summary>
    /// Looked up again on every access, so after World.Current changes the next read or write
    /// reaches the new world's clock.
    /// </summary>
    private static GameTime Clock => World.Current.Clock;

    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float FixedDeltaTime
    {
        get => Clock.FixedDeltaTime;
        set => Clock.FixedDeltaTime = value;
    }
    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }
    public static double TotalTime => Clock.TotalTime;
    public static double UnscaledTotalTime => Clock.UnscaledTotalTime;
    public static int FrameCount => Clock.FrameCount;
}
