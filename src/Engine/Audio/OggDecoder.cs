namespace Moonfold.Engine.Audio;

/// <summary>Ogg Vorbis through the managed NVorbis decoder.</summary>
internal static class OggDecoder
{
    public static AudioClip Decode(byte[] bytes, string name)
    {
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            int channels = reader.Channels;
            int rate = reader.SampleRate;
            if (channels is < 1 or > 8 || rate is < 1000 or > 384000)
                throw new InvalidDataException($"The sound '{name}' has {channels} channels at {rate} Hz, which is not supported.");
            var samples = new List<float>((int)Math.Clamp(reader.TotalSamples * channels, 0, 1 << 26));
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
    }
}
