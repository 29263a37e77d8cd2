/*
 * Collects MIDI events in memory, one list per track, and turns them into a file in Save. AddTrack
 * comes first, since the other calls need the index it returns. Events may then be added in any
 * time order: they carry absolute ticks, and Save sorts them and converts them to the delta times
 * the format stores.
 */
namespace Moonfold.SoundGenerator;

/// <summary>
/// Writes a Standard MIDI File (format 1): one track per part, times in ticks of <see cref="TicksPerBeat"/>.
/// Small on purpose: notes, program changes, controllers and the tempo are all the scores need.
/// </summary>
public sealed class MidiWriter
{
    public const int TicksPerBeat = 480;

    private readonly List<List<(long Tick, byte[] Data)>> _tracks = new();

    public int AddTrack(string name)
    {
        _tracks.Add(new List<(long, byte[])>());
        int t = _tracks.Count - 1;
        var text = System.Text.Encoding.ASCII.GetBytes(name);
        Add(t, 0, [0xFF, 0x03, (byte)text.Length, .. text]);
        return t;
    }

    public void Tempo(int track, double bpm)
    {
        // Microseconds per beat, stored in three bytes: 80 bpm gives 750000, written as 0B 71 B0.
        int us = (int)Math.Round(60_000_000 / bpm);
        Add(track, 0, [0xFF, 0x51, 0x03, (byte)(us >> 16), (byte)(us >> 8), (byte)us]);
    }

    public void Program(int track, int channel, int program) => Add(track, 0, [(byte)(0xC0 | channel), (byte)program]);

    public void Controller(int track, int channel, int controller, int value, long tick = 0) =>
        Add(track, tick, [(byte)(0xB0 | channel), (byte)controller, (byte)Math.Clamp(value, 0, 127)]);

    /// <summary>A note from <paramref name="beat"/> lasting <paramref name="beats"/>.</summary>
    public void Note(int track, int channel, int key, double beat, double beats, int velocity)
    {
        long on = (long)Math.Round(beat * TicksPerBeat);
        // Ends 8 ticks early to part repeated notes, but lasts at least one tick: a quarter beat
        // is 120 - 8 = 112.
        long off = on + Math.Max(1, (long)Math.Round(beats * TicksPerBeat) - 8);
        // Velocity stops at 1 because a note-on with velocity 0 means note-off.
        Add(track, on, [(byte)(0x90 | channel), (byte)Math.Clamp(key, 0, 127), (byte)Math.Clamp(velocity, 1, 127)]);
        Add(track, off, [(byte)(0x80 | channel), (byte)Math.Clamp(key, 0, 127), 0]);
    }

    private void Add(int track, long tick, byte[] data) => _tracks[track].Add((tick, data));

    public void Save(string path, long endTick)
    {
        using var f = File.Create(path);
        f.Write("MThd"u8);
        WriteBig(f, 6, 4);
        WriteBig(f, 1, 2);
        WriteBig(f, _tracks.Count, 2);
        WriteBig(f, TicksPerBeat, 2);
        foreach (var track in _tracks)
        {
            // Buffered because the track's byte length has to be written before its events.
            using var body = new MemoryStream();
            long last = 0;
            // Note-offs before note-ons at the same tick, so a repeated key is not cut short.
            foreach (var (tick, data) in track.OrderBy(e => e.Tick).ThenBy(e => (e.Data[0] & 0xF0) == 0x90 ? 1 : 0))
            {
                WriteVarLen(body, tick - last);
                body.Write(data);
                last = tick;
            }
            // The end marker carries the remaining time up to endTick, or zero if the last event
            // is later.
            WriteVarLen(body, Math.Max(0, endTick - last));
            body.Write([0xFF, 0x2F, 0x00]);
            f.Write("MTrk"u8);
            WriteBig(f, (int)body.Length, 4);
            body.Position = 0;
            body.CopyTo(f);
        }
    }

    private static void WriteBig(Stream s, int value, int bytes)
    {
        // High byte first, as MIDI requires: 480 in two bytes is 01 E0.
        for (int i = bytes - 1; i >= 0; i--)
            s.WriteByte((byte)(value >> (8 * i)));
    }

    private static void WriteVarLen(Stream s, long value)
    {
        Span<byte> buf = stackalloc byte[5];
        int n = 0;
        buf[n++] = (byte)(value & 0x7F);
        // Splits off 7-bit groups from the low end, then writes them reversed; the high bit marks
        // that more bytes follow. 480 becomes 83 60.
        while ((value >>= 7) > 0)
            buf[n++] = (byte)((value & 0x7F) | 0x80);
        for (int i = n - 1; i >= 0; i--)
            s.WriteByte(buf[i]);
    }
}
