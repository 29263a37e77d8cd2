namespace Moonfold.Engine.Audio;

/// <summary>
/// Decoded sound: interleaved float samples in -1..1, with its channel count and sample rate.
/// Loaded from WAV or Ogg Vorbis bytes (<see cref="Load"/>), made from samples, or made with a sample
/// reader that fills it: all at once when it is made, or, for a streamed clip, on demand while it plays
/// (the mixer asks for the frames it is about to mix, in order; a start, a seek or a loop back first
/// tells the reader the frame it continues from). A long Ogg Vorbis clip (music) is decoded on a worker
/// after its load returns: it can play at once, since decoding runs far ahead of playback, and the frames
/// not decoded yet play as silence without moving on.
/// </summary>
public sealed class AudioClip
{
    /// <summary>Fills <paramref name="data"/> (interleaved, data.Length / channels frames) with the next samples.</summary>
    public delegate void PcmReaderCallback(float[] data);

    /// <summary>The reader continues from this sample frame.</summary>
    public delegate void PcmSetPositionCallback(int position);

    // Frames asked of a reader at a time.
    private const int kReadFrames = 4096;

    private readonly float[] _data;
    private volatile int _readyFrames;
    private Task? _decoding;
    private PcmReaderCallback? _reader;
    private PcmSetPositionCallback? _setPosition;
    private int _streamNext;

    private AudioClip(string name, int channels, int frequency, float[] data)
    {
        Name = name;
        Channels = channels;
        Frequency = frequency;
        _data = data;
        _readyFrames = data.Length / channels;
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

    /// <summary>Sample frames decoded so far (all of them, but for a long clip still decoding).</summary>
    internal int ReadyFrames => _readyFrames;

    /// <summary>Whether every sample is decoded.</summary>
    public bool IsLoaded => _decoding is null || _decoding.IsCompleted;

    /// <summary>A clip of <paramref name="frames"/> frames that <paramref name="decode"/> fills on a worker, publishing its progress.</summary>
    internal static AudioClip Decoding(string name, int channels, int frequency, int frames, Action<float[], Action<int>> decode)
    {
        var clip = new AudioClip(name, channels, frequency, new float[(long)frames * channels]) { _readyFrames = 0 };
        clip._decoding = Task.Run(() =>
        {
            try
            {
                decode(clip._data, ready => clip._readyFrames = ready);
            }
            finally
            {
                // Whatever could not be decoded stays silent rather than holding playback for ever.
                clip._readyFrames = clip.Samples;
            }
        });
        return clip;
    }

    /// <summary>Waits until every sample is decoded (reading or writing samples waits so).</summary>
    public void WaitLoaded() => _decoding?.GetAwaiter().GetResult();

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

    /// <summary>
    /// A clip whose samples come from <paramref name="reader"/>: read whole now, or, with
    /// <paramref name="stream"/>, while it plays. <paramref name="setPosition"/> hears where the reader
    /// continues from (0 at each start, the frame of a seek, 0 again when a streamed clip loops).
    /// </summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream,
        PcmReaderCallback? reader, PcmSetPositionCallback? setPosition = null)
    {
        var clip = Create(name, lengthSamples, channels, frequency);
        clip._reader = reader;
        clip._setPosition = setPosition;
        clip.IsStreamed = stream && reader is not null;
        if (reader is not null && !stream)
        {
            setPosition?.Invoke(0);
            clip.ReadFrom(0, clip.Samples);
        }
        return clip;
    }

    /// <summary>True for a clip whose reader fills it while it plays.</summary>
    public bool IsStreamed { get; private set; }

    // A voice starts on the clip, or moves to a frame: the reader continues from there.
    internal void Seek(int frame)
    {
        if (_reader is null && _setPosition is null)
            return;
        _setPosition?.Invoke(frame);
        _streamNext = frame;
    }

    /// <summary>Makes sure a streamed clip holds the frames a voice at <paramref name="position"/> mixes next (about <paramref name="frames"/> of them).</summary>
    internal void Stream(double position, double frames, bool loop)
    {
        int length = Samples;
        int from = (int)position;
        if (from > _streamNext)
            Seek(from);
        long end = (long)Math.Ceiling(position + frames) + 2;
        ReadFrom(_streamNext, (int)Math.Min(end, length));
        if (loop && end > length)
        {
            Seek(0);
            ReadFrom(0, (int)Math.Min(end - length, length));
        }
    }

    private void ReadFrom(int from, int to)
    {
        if (_reader is null)
            return;
        float[]? chunk = null;
        for (int at = from; at < to;)
        {
            int n = Math.Min(kReadFrames, to - at);
            if (chunk is null || chunk.Length != n * Channels)
                chunk = new float[n * Channels];
            else
                Array.Clear(chunk);
            _reader(chunk);
            for (int i = 0; i < chunk.Length; i++)
            {
                var v = chunk[i];
                _data[(long)at * Channels + i] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
            }
            at += n;
            _streamNext = at;
        }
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
        WaitLoaded();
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
        WaitLoaded();
        ArgumentNullException.ThrowIfNull(data);
        long start = (long)offsetSamples * Channels;
        if (offsetSamples < 0 || start > _data.Length)
            return false;
        int n = (int)Math.Min(data.Length, _data.Length - start);
        Array.Copy(data, 0, _data, start, n);
        return true;
    }

    /// <summary>The clip as 16-bit PCM WAV bytes.</summary>
    public byte[] EncodeWav()
    {
        WaitLoaded();
        return WavDecoder.Encode16(_data, Channels, Frequency);
    }

    public override string ToString() => $"{Name} ({Channels} ch, {Frequency} Hz, {Length:0.###} s)";
}
