/*
 * Turns Ogg Vorbis bytes into an AudioClip by one of two routes. Decode opens the reader and
 * checks the format, then either reads the whole sound into a list and wraps it, or returns a clip
 * at once and leaves DecodeInto as the callback that fills its sample array. Whichever route does
 * the reading also disposes the reader.
 */
namespace Moonfold.Engine.Audio;

/// <summary>Ogg Vorbis through the managed NVorbis decoder.</summary>
internal static class OggDecoder
{
    /// <summary>Clips longer than this are decoded on a worker after the load returns (music).</summary>
    public const double BackgroundSeconds = 5;

    public static AudioClip Decode(byte[] bytes, string name)
    {
        NVorbis.VorbisReader? reader = null;
        try
        {
            reader = new NVorbis.VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            int channels = reader.Channels;
            int rate = reader.SampleRate;
            if (channels is < 1 or > 8 || rate is < 1000 or > 384000)
                throw new InvalidDataException($"The sound '{name}' has {channels} channels at {rate} Hz, which is not supported.");
            long total = reader.TotalSamples;
            // At 44100 Hz the limit is 220,500 frames. The second test keeps the sample count
            // within what an int can index.
            if (total > BackgroundSeconds * rate && total * channels < int.MaxValue)
            {
                // The callback takes over the reader; clearing the variable stops the finally
                // block from disposing it before DecodeInto has used it.
                var owned = reader;
                reader = null;
                return AudioClip.Decoding(name, channels, rate, (int)total, (data, publish) => DecodeInto(owned, data, channels, publish, name));
            }
            // The stated total only sets the starting capacity, so the list still grows to
            // whatever is really read.
            var samples = new List<float>((int)Math.Clamp(total * channels, 0, 1 << 26));
            var buffer = new float[4096 * channels];
            int n;
            while ((n = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
                samples.AddRange(new ReadOnlySpan<float>(buffer, 0, n - n % channels));
            return AudioClip.Wrap(name, channels, rate, samples.ToArray());
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException($"The sound '{name}' is not a readable Ogg Vorbis file: {e.Message}", e);
        }
        finally
        {
            reader?.Dispose();
        }
    }

    private static void DecodeInto(NVorbis.VorbisReader reader, float[] data, int channels, Action<int> publish, string name)
    {
        using (reader)
        {
            try
            {
                int filled = 0;
                int n;
                // In pieces of about a tenth of a second, each published once written.
                int piece = Math.Max(channels, 4096 * channels);
                while (filled < data.Length && (n = reader.ReadSamples(data, filled, Math.Min(piece, data.Length - filled))) > 0)
                {
                    // Only whole frames count, so 8192 stereo floats are published as 4096 frames.
                    filled += n - n % channels;
                    publish(filled / channels);
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Core.Log.Warning($"The sound '{name}' could not be decoded to its end: {e.Message}; the rest is silent.");
            }
        }
    }
}
