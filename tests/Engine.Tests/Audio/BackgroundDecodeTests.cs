/*
 * Pins down what happens when a clip is used before its decoding is complete. The decode callbacks
 * fill the sample array and publish how many frames are ready. Mixing does not wait for them,
 * whereas GetData blocks until the samples exist.
 */
using Moonfold.Engine.Audio;
using Moonfold.Engine.Core;

namespace Moonfold.Engine.Tests.Audio;

/// <summary>A long clip decoded on a worker plays at once; what is not decoded yet is silence and is not skipped.</summary>
public sealed class BackgroundDecodeTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void PlaybackWaitsAtTheDecodedEdgeAndGoesOnFromThere()
    {
        // Holds the decoder at the halfway point, so the first Mix is sure to find 4000 frames and
        // no more.
        using var gate = new ManualResetEventSlim();
        using var halfDone = new ManualResetEventSlim();
        var clip = AudioClip.Decoding("long", 1, 8000, 8000, (data, publish) =>
        {
            for (int i = 0; i < 4000; i++)
                data[i] = 0.5f;
            publish(4000);
            halfDone.Set();
            gate.Wait();
            for (int i = 4000; i < 8000; i++)
                data[i] = 0.25f;
            publish(8000);
        });
        // Without this wait the mix could run before anything was published and find only silence.
        halfDone.Wait();
        Assert.False(clip.IsLoaded);
        var source = new GameObject("Music").AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = clip;
        source.Play();

        var audio = AudioSystem.Of(_t.World);
        // Room for 6000 stereo frames, 2000 more than are decoded.
        var buffer = new float[6000 * 2];
        audio.Mix(buffer, 8000);
        // The decoded half plays; then silence, and the voice stays at the edge.
        Assert.Equal(0.5f, buffer[2 * 100]);
        Assert.Equal(0f, buffer[2 * 5000]);
        Assert.InRange(source.TimeSamples, 3990, 4000);

        gate.Set();
        clip.WaitLoaded();
        Assert.True(clip.IsLoaded);
        // Resuming near frame 4000 puts output frame 100 in the second half, whose value is 0.25.
        audio.Mix(buffer, 8000);
        Assert.Equal(0.25f, buffer[2 * 100]);
    }

    [Fact]
    public void ReadingTheSamplesOfAClipStillDecodingWaitsForThem()
    {
        var clip = AudioClip.Decoding("long", 1, 8000, 100, (data, publish) =>
        {
            // The delay makes it likely that GetData is called while the array is still unfilled.
            Thread.Sleep(50);
            Array.Fill(data, 0.75f);
            publish(100);
        });
        var samples = new float[100];
        Assert.True(clip.GetData(samples, 0));
        Assert.All(samples, s => Assert.Equal(0.75f, s));
    }
}
