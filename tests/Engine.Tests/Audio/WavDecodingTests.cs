/*
 * Tests the decoding of WAV and Ogg Vorbis bytes into float samples, and the encoding of clips
 * back to WAV. Most WAV input is assembled in memory by a small writer whose options produce
 * unusual but readable files: extensible headers, odd-sized chunks and wrong sizes. Damaged
 * variants are then cut or patched from its output at fixed offsets, so the layout it writes must
 * stay in step with those offsets. The Ogg sample is read from a fixture beside the test assembly.
 */
using System.Buffers.Binary;
using System.Text;
using Moonfold.Engine.Audio;

namespace Moonfold.Engine.Tests.Audio;

public class WavDecodingTests
{
    /// <summary>A WAV file built by hand: optional extra chunk, given format tag and sample bytes.</summary>
    private static byte[] Wav(int format, int channels, int rate, int bits, byte[] data, bool extensible = false, bool junkChunk = false, uint? statedDataSize = null)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // Placeholder for the RIFF size, filled in once the total length is known.
        w.Write(0u);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        if (junkChunk)
        {
            w.Write(Encoding.ASCII.GetBytes("LIST"));
            // States 3 bytes though 4 follow: RIFF pads odd chunks to an even length without
            // counting the pad byte. A reader that ignores this looks for the next chunk one byte
            // too early.
            w.Write(3u);
            w.Write(new byte[] { 1, 2, 3, 0 }); // odd size, padded
        }
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        // The plain format chunk is 16 bytes. The extensible one adds a 2-byte extension size and
        // 22 bytes of extension, 40 in total.
        w.Write(extensible ? 40u : 16u);
        w.Write((ushort)(extensible ? 0xFFFE : format));
        w.Write((ushort)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write((ushort)bits);
        if (extensible)
        {
            w.Write((ushort)22);
            w.Write((ushort)bits);
            w.Write(0u);
            // The real format tag moves to the start of the 16-byte subformat field, since the
            // usual place holds 0xFFFE; 14 filler bytes complete the field.
            w.Write((ushort)format);
            w.Write(new byte[14]);
        }
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(statedDataSize ?? (uint)data.Length);
        w.Write(data);
        var bytes = ms.ToArray();
        // The RIFF size leaves out the first 8 bytes, which are the tag and the size itself.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)(bytes.Length - 8));
        return bytes;
    }

    /// <summary>
    /// BitConverter uses the machine's byte order, so the name holds on little-endian hosts.
    /// </summary>
    private static byte[] Le16(params short[] v) => v.SelectMany(x => BitConverter.GetBytes(x)).ToArray();

    [Fact]
    public void SixteenBitMonoDecodesToFloats()
    {
        var clip = AudioClip.Load(Wav(1, 1, 8000, 16, Le16(0, 16384, -32768, 32767)), "beep");
        Assert.Equal(("beep", 1, 8000, 4), (clip.Name, clip.Channels, clip.Frequency, clip.Samples));
        Assert.Equal(4f / 8000f, clip.Length, 6);
        var s = new float[4];
        clip.GetData(s, 0);
        // 16-bit samples are divided by 32768, so -32768 reaches exactly -1 while 32767 stays just
        // below 1.
        Assert.Equal(new[] { 0f, 0.5f, -1f, 32767f / 32768f }, s);
    }

    /// <summary>
    /// 8-bit samples are unsigned around 128, so 255 becomes 127/128. The 24-bit bytes 00 00 40 are
    /// 0x400000, half of the 0x800000 full scale. In the overstated case three 16-bit values make
    /// one whole stereo frame plus a leftover, so two samples are expected.
    /// </summary>
    public static TheoryData<string, byte[], float[]> Encodings => new()
    {
        { "8-bit", Wav(1, 1, 8000, 8, [128, 255, 0]), [0f, 127f / 128f, -1f] },
        { "24-bit stereo", Wav(1, 2, 8000, 24, [0x00, 0x00, 0x40, 0x00, 0x00, 0xC0]), [0.5f, -0.5f] },
        { "32-bit int", Wav(1, 1, 8000, 32, BitConverter.GetBytes(int.MinValue)), [-1f] },
        { "float", Wav(3, 1, 8000, 32, BitConverter.GetBytes(0.25f).Concat(BitConverter.GetBytes(-0.75f)).ToArray()), [0.25f, -0.75f] },
        { "double", Wav(3, 1, 8000, 64, BitConverter.GetBytes(0.125)), [0.125f] },
        { "extensible 16-bit after an odd chunk", Wav(1, 1, 8000, 16, Le16(-16384), extensible: true, junkChunk: true), [-0.5f] },
        // A streaming writer's placeholder size: read the whole frames that are there.
        { "overstated size", Wav(1, 2, 8000, 16, Le16(1, 2, 3), statedDataSize: 0xFFFFFFFF), [1f / 32768f, 2f / 32768f] },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void EncodingsDecode(string name, byte[] file, float[] expected)
    {
        var clip = AudioClip.Load(file, name);
        // Samples counts frames, so the buffer needs that number times the channels.
        var s = new float[clip.Samples * clip.Channels];
        clip.GetData(s, 0);
        Assert.Equal(expected, s);
    }

    [Theory]
    [InlineData("no data", "it has no data chunk")]
    [InlineData("adpcm", "its encoding (format 2, 4 bits) is not supported")]
    [InlineData("bad align", "its block size")]
    [InlineData("not riff", "neither WAV nor Ogg Vorbis")]
    public void BadFilesSayWhatIsWrong(string kind, string message)
    {
        // The first 36 bytes are the 12-byte RIFF header and the 24-byte format chunk, so the
        // slice removes the data chunk altogether. Offset 32 is the block size field: 16-bit
        // stereo needs 4, and the patch writes 3.
        byte[] file = kind switch
        {
            "no data" => Wav(1, 1, 8000, 16, [])[..36],
            "adpcm" => Wav(2, 1, 8000, 4, [0, 0]),
            "bad align" => Patch(Wav(1, 2, 8000, 16, Le16(1, 2)), 32, 3),
            _ => Encoding.ASCII.GetBytes("ID3 not a wave"),
        };
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.Load(file, "sound.wav"));
        Assert.Contains("'sound.wav'", e.Message);
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Changes the array in place and returns it, so the call fits inside a switch arm.
    /// </summary>
    private static byte[] Patch(byte[] b, int at, ushort value)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(at), value);
        return b;
    }

    [Fact]
    public void EncodedClipsDecodeBackWithinAStep()
    {
        var samples = Enumerable.Range(0, 200).Select(i => MathF.Sin(i * 0.1f) * 0.8f).ToArray();
        var clip = AudioClip.Create("sine", 100, 2, 22050, samples);
        var back = AudioClip.Load(clip.EncodeWav(), "sine");
        Assert.Equal((2, 22050, 100), (back.Channels, back.Frequency, back.Samples));
        var s = new float[200];
        back.GetData(s, 0);
        // Rounding to 16 bits loses precision, so the round trip is allowed one and a half steps
        // of error.
        for (int i = 0; i < s.Length; i++)
            Assert.InRange(s[i] - samples[i], -1.5f / 32767f, 1.5f / 32767f);
    }

    [Fact]
    public void OggVorbisDecodes()
    {
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", "tone.ogg"));
        var clip = AudioClip.Load(bytes, "tone");
        Assert.Equal((2, 22050), (clip.Channels, clip.Frequency));
        Assert.Equal(0.25f, clip.Length, 2);
        var s = new float[clip.Samples * 2];
        clip.GetData(s, 0);
        // The left channel is a 440 Hz sine at about 0.37: loud, and crossing zero about 110 times.
        Assert.InRange(s.Where((_, i) => i % 2 == 0).Max(), 0.3f, 0.45f);

        // 200 bytes keep the start of the file but cut off the rest, so loading must fail with the
        // clip's name in the message.
        var broken = bytes[..200];
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.Load(broken, "cut.ogg"));
        Assert.Contains("'cut.ogg'", e.Message);
    }
}
