/*
 * Reads WAV bytes into float samples, and writes 16-bit WAV bytes from float samples. Decode walks
 * the chunks, keeps the fields of the format chunk and hands the first data chunk after it to
 * Build, which checks those fields and converts the samples. Both reject input through Bad, which
 * names the sound in an InvalidDataException. Encode16 works on its own and writes a fixed 44-byte
 * header followed by the samples.
 */
using System.Buffers.Binary;

namespace Moonfold.Engine.Audio;

/// <summary>
/// RIFF WAVE reader: integer PCM of 8, 16, 24 or 32 bits, IEEE float of 32 or 64 bits, plain or
/// extensible format chunks. A data chunk whose stated size runs past the end of the file (as
/// streaming writers leave it) is read as far as whole frames go.
/// </summary>
internal static class WavDecoder
{
    private const int kFormatPcm = 1;
    private const int kFormatFloat = 3;
    private const int kFormatExtensible = 0xFFFE;

    public static AudioClip Decode(ReadOnlySpan<byte> b, string name)
    {
        if (b.Length < 12 || !Tag(b, 0, "RIFF") || !Tag(b, 8, "WAVE"))
            throw Bad(name, "it does not start with a RIFF WAVE header");
        int pos = 12;
        // A format of -1 means no format chunk has been read yet; the data branch and the final
        // error both test for it.
        int format = -1, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        while (pos + 8 <= b.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b[(pos + 4)..]);
            int body = pos + 8;
            if (Tag(b, pos, "fmt "))
            {
                if (size < 16 || body + 16 > b.Length)
                    throw Bad(name, "its format chunk is too short");
                var f = b.Slice(body, 16);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == kFormatExtensible)
                {
                    // The sub-format GUID starts with the real format tag.
                    if (size < 40 || body + 40 > b.Length)
                        throw Bad(name, "its extensible format chunk is too short");
                    // The real tag replaces 0xFFFE, so Build only has to know PCM and float.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 24)..]);
                }
            }
            else if (Tag(b, pos, "data"))
            {
                if (format < 0)
                    throw Bad(name, "its data comes before its format");
                // A stated size of 4294967295 with 1000 bytes left gives 1000. The result never
                // exceeds the span's length, so the cast to int cannot overflow.
                long available = Math.Min(size, (long)b.Length - body);
                return Build(b.Slice(body, (int)available), name, format, channels, rate, bits, blockAlign);
            }
            // Chunks are padded to an even length: a body of 5 bytes moves on by 6. The sum is a
            // long because a 32-bit size could overflow an int and send the walk backwards.
            long next = (long)body + size + (size & 1);
            if (next > b.Length)
                break;
            pos = (int)next;
        }
        throw Bad(name, format < 0 ? "it has no format chunk" : "it has no data chunk");
    }

    private static AudioClip Build(ReadOnlySpan<byte> data, string name, int format, int channels, int rate, int bits, int blockAlign)
    {
        if (channels is < 1 or > 8)
            throw Bad(name, $"it has {channels} channels (1 to 8 are supported)");
        if (rate is < 1000 or > 384000)
            throw Bad(name, $"its sample rate {rate} Hz is out of range");
        bool supported = (format == kFormatPcm && bits is 8 or 16 or 24 or 32) || (format == kFormatFloat && bits is 32 or 64);
        if (!supported)
            throw Bad(name, $"its encoding (format {format}, {bits} bits) is not supported; use integer PCM or float");
        int bytesPer = bits / 8;
        int frameBytes = bytesPer * channels;
        // Samples must be tightly packed, since the loop below steps by bytesPer alone: 16-bit
        // stereo needs a block size of exactly 4.
        if (blockAlign != frameBytes)
            throw Bad(name, $"its block size {blockAlign} does not match {channels} channels of {bits} bits");
        // Integer division drops a cut-off last frame: 10 bytes of 16-bit stereo give 2 frames,
        // and the last 2 bytes are ignored.
        int frames = data.Length / frameBytes;
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPer, bytesPer);
            // Integer samples are scaled to -1 up to just under 1. 8-bit is unsigned around 128,
            // so 0 becomes -1 and 128 becomes 0. For 24 bits, shifting up and back down by 8
            // copies the sign bit, so FF FF FF reads as -1 and not 16777215. Float samples are
            // passed on unclamped.
            samples[i] = (format, bits) switch
            {
                (kFormatPcm, 8) => (s[0] - 128) / 128f,
                (kFormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (kFormatPcm, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                (kFormatPcm, _) => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
                (_, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
            };
        }
        return AudioClip.Wrap(name, channels, rate, samples);
    }

    /// <summary>
    /// The length test comes first, so a tag too near the end is a mismatch and not an index error.
    /// </summary>
    private static bool Tag(ReadOnlySpan<byte> b, int at, string tag) =>
        at + 4 <= b.Length && b[at] == tag[0] && b[at + 1] == tag[1] && b[at + 2] == tag[2] && b[at + 3] == tag[3];

    private static InvalidDataException Bad(string name, string why) => new($"The sound '{name}' is not a readable WAV file: {why}.");

    /// <summary>Writes 16-bit PCM WAV bytes (the content builder's synthesised sounds, tests).</summary>
    public static byte[] Encode16(float[] interleaved, int channels, int rate)
    {
        int dataBytes = interleaved.Length * 2;
        var b = new byte[44 + dataBytes];
        WriteTag(b, 0, "RIFF");
        // The RIFF size leaves out the 8 bytes of its own tag and size field, hence 36 and not 44.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)(36 + dataBytes));
        WriteTag(b, 8, "WAVE");
        WriteTag(b, 12, "fmt ");
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), kFormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        // Bytes per second: 44100 Hz stereo gives 176400.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(32), (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), 16);
        WriteTag(b, 36, "data");
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(40), (uint)dataBytes);
        for (int i = 0; i < interleaved.Length; i++)
        {
            // Clamping first keeps the product within a short. Scaling by 32767 maps 1 to 32767
            // and -1 to -32767; Decode divides by 32768, so a full-scale sample comes back
            // slightly below 1.
            float v = Math.Clamp(interleaved[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)MathF.Round(v * 32767f));
        }
        return b;
    }

    private static void WriteTag(byte[] b, int at, string tag)
    {
        for (int i = 0; i < 4; i++)
            b[at + i] = (byte)tag[i];
    }
}
