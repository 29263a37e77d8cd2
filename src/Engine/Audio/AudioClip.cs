namespace Moonfold.Engine.Audio;

/// <summary>
/// Decoded sound: interleaved float samples in -1..1, with its channel count and sample rate.
/// Loaded from WAV or Ogg Vorbis bytes (<see cref="Load"/>), or made from samples.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _data;

    private AudioClip(string name, int channels, int frequency, float[] data)
    {
        Name = name;
        Channels = channels;
        Frequency = frequency;
        _data = data;
    }

    public string Name { get; set; }

    public int Channels { get; }

    /// <summary>Sample rate in hertz.</summary>
    public int Frequency { get; }

    /// <summary>Length in sample frames (one sample per channel).</summary>
    public int Samples => _data.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    internal float[] Data => _data;

    /// <summary>A clip from interleaved samples (copied); <paramref name="data"/> may be null for silence.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, float[]? data = null)
    {
        if (channels is < 1 or > 8)
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has 1 to 8 channels.");
        if (frequency is < 1000 or > 384000)
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "A sample rate is 1,000 to 384,000 Hz.");
        if (lengthSamples < 0)
            throw new ArgumentOutOfRangeException(nameof(lengthSamples), lengthSamples, "A clip cannot have a negative length.");
        var buffer = new float[(long)lengthSamples * channels];
        if (data is not null)
            Array.Copy(data, buffer, Math.Min(data.Length, buffer.Length));
        return new AudioClip(name, channels, frequency, buffer);
    }

    internal static AudioClip Wrap(string name, int channels, int frequency, float[] data) => new(name, channels, frequency, data);

    /// <summary>Decodes WAV or Ogg Vorbis, told apart by their headers. Bad data throws <see cref="InvalidDataException"/>.</summary>
    public static AudioClip Load(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length >= 4 && bytes[0] == 'R' && bytes[1] == 'I' && bytes[2] == 'F' && bytes[3] == 'F')
            return WavDecoder.Decode(bytes, name);
        if (bytes.Length >= 4 && bytes[0] == 'O' && bytes[1] == 'g' && bytes[2] == 'g' && bytes[3] == 'S')
            return OggDecoder.Decode(bytes, name);
        throw new InvalidDataException($"The sound '{name}' is neither WAV nor Ogg Vorbis.");
    }

    /// <summary>Copies interleaved samples starting at a sample frame into <paramref name="buffer"/>.</summary>
    public bool GetData(float[] buffer, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        long start = (long)offsetSamples * Channels;
        if (offsetSamples < 0 || start > _data.Length)
            return false;
        int n = (int)Math.Min(buffer.Length, _data.Length - start);
        Array.Copy(_data, start, buffer, 0, n);
        return true;
    }

    /// <summary>Overwrites interleaved samples starting at a sample frame.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        long start = (long)offsetSamples * Channels;
        if (offsetSamples < 0 || start > _data.Length)
            return false;
        int n = (int)Math.Min(data.Length, _data.Length - start);
        Array.Copy(data, 0, _data, start, n);
        return true;
    }

    /// <summary>The clip as 16-bit PCM WAV bytes.</summary>
    public byte[] EncodeWav() => WavDecoder.Encode16(_data, Channels, Frequency);

    public override string ToString() => $"{Name} ({Channels} ch, {Frequency} Hz, {Length:0.###} s)";
}
