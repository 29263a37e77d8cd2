/*
 * Tests the host loop that runs a World without a window: how many frames it runs, how a
 * FramePacer spaces them and what its screenshot holds. The paced tests never sleep, because
 * ManualClock serves the pacer both as its time source and, through Wait, as its sleep. SlowFrames
 * moves that same clock from inside a frame to stand for long work. Frame numbers start at 0 and
 * go on across runs of the same world.
 */
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.Runtime;

namespace Moonfold.Engine.Tests.Runtime;

public sealed class HeadlessHostTests : IDisposable
{
    private readonly TestWorld _t = new();

    private sealed class QuitAtFrame : Behaviour
    {
        public int frame;

        protected internal override void Update()
        {
            if (GameObject.World.Clock.FrameCount == frame)
                GameObject.World.App.Quit();
        }
    }

    [Fact]
    public void RunsTheFrameCountAtTheFixedLengthAndStopsEarlyWhenTheGameQuits()
    {
        Assert.Equal(4, HeadlessHost.Run(_t.World, new HeadlessOptions { Frames = 4, Delta = 0.25f }));
        Assert.Equal(1.0, _t.World.Clock.UnscaledTotalTime, 6);

        new GameObject("quitter").AddComponent<QuitAtFrame>().frame = 6;
        // The first run took frames 0 to 3, so this one runs 4, 5 and 6: the frame that quits is
        // counted, which gives 3 out of 100.
        Assert.Equal(3, HeadlessHost.Run(_t.World, new HeadlessOptions { Frames = 100 }));
    }

    /// <summary>A clock that moves only when the pacer waits or a frame says it took time.</summary>
    private sealed class ManualClock : TimeProvider
    {
        public long Now;
        public readonly List<double> Waits = new();

        public override long TimestampFrequency => 1_000_000;

        public override long GetTimestamp() => Now;

        public void Wait(TimeSpan span)
        {
            Waits.Add(span.TotalSeconds);
            // Time moves in whole microsecond ticks, so a sixtieth of a second becomes 16,667 of
            // them; hence the rounding and tolerances in the assertions below.
            Now += (long)Math.Round(span.TotalSeconds * TimestampFrequency);
        }
    }

    /// <summary>Takes the given seconds of the manual clock in chosen frames, as slow work would.</summary>
    private sealed class SlowFrames : Behaviour
    {
        public ManualClock clock = null!;
        public Dictionary<int, double> costs = new();

        protected internal override void Update()
        {
            // Frames without an entry take no time; 0.05 s adds 50,000 ticks.
            if (costs.TryGetValue(GameObject.World.Clock.FrameCount, out var seconds))
                clock.Now += (long)(seconds * clock.TimestampFrequency);
        }
    }

    [Fact]
    public void APacedRunWaitsOutEachFrameAndCountsTheRealTimeBetweenFrames()
    {
        var clock = new ManualClock();
        var slow = new GameObject("slow").AddComponent<SlowFrames>();
        slow.clock = clock;
        slow.costs[2] = 0.05; // the third frame takes three periods
        var deltas = new List<float>();
        _t.World.Schedule.Add(FrameStep.Update, () => deltas.Add(_t.World.Clock.UnscaledDeltaTime));

        Assert.Equal(6, HeadlessHost.Run(_t.World, new HeadlessOptions { Frames = 6, Pacer = new FramePacer(clock, clock.Wait) }));

        // Fast frames wait out the rest of their sixtieth of a second; the slow one is followed at once by
        // a frame that counts its 50 ms, and the schedule starts again from there instead of rushing.
        const float period = 1f / 60f;
        // Frame 2 spends the 50 ms but frame 3 reports it, since a delta covers the time since the
        // previous frame began.
        Assert.Equal(new[] { period, period, period, 0.05f, period, period }.Select(d => MathF.Round(d, 4)), deltas.Select(d => MathF.Round(d, 4)));
        // Six frames have five gaps, and the one after the slow frame needs no wait.
        Assert.Equal(4, clock.Waits.Count);
        Assert.All(clock.Waits, w => Assert.InRange(w, period - 1e-5, period + 1e-5));
    }

    [Fact]
    public void APacedRunFollowsTheTargetFrameRateAsItChanges()
    {
        var clock = new ManualClock();
        var pacer = new FramePacer(clock, clock.Wait);
        _t.World.App.TargetFrameRate = 30;
        HeadlessHost.Run(_t.World, new HeadlessOptions { Frames = 3, Pacer = pacer });
        _t.World.App.TargetFrameRate = -1; // the world leaves it to the host: the desktop's 60
        HeadlessHost.Run(_t.World, new HeadlessOptions { Frames = 2, Pacer = pacer });
        // Five frames through one pacer leave four gaps. The third lies between the two runs and
        // still lasts 1/30 s, because it follows a frame that ran at the old rate; only the fourth
        // uses 1/60 s.
        Assert.Equal(new[] { 1 / 30.0, 1 / 30.0, 1 / 30.0, 1 / 60.0 }.Select(w => Math.Round(w, 4)), clock.Waits.Select(w => Math.Round(w, 4)));
    }

    [Fact]
    public void TheScreenshotIsOpaqueBlackAtTheScreenSizeAndAnInstalledCaptureStays()
    {
        var installed = new BlankScreenCapture();
        _t.World.AddService<IScreenCapture>(installed);
        _t.World.Screen.Width = 64;
        _t.World.Screen.Height = 32;
        // Nothing in the test creates the shots folder; the host has to do so when it saves.
        var path = Path.Combine(_t.Folder, "shots", "last.png");

        HeadlessHost.Run(_t.World, new HeadlessOptions { Frames = 2, ScreenshotPath = path });

        Assert.Same(installed, _t.World.GetService<IScreenCapture>());
        var shot = Texture2D.FromPng(File.ReadAllBytes(path), "shot");
        Assert.Equal((64, 32), (shot.Width, shot.Height));
        Assert.Equal(new Color(0f, 0f, 0f, 1f), shot.GetPixel(10, 20));
    }

    public void Dispose() => _t.Dispose();
}
