using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Moonfold.Engine.Core;
using Raylib_cs;

namespace Moonfold.Engine.Desktop;

/// <summary>A press or release as the window reported it, with the pointer's position at that moment (Raylib's, y down).</summary>
internal readonly record struct ButtonReport(int Button, bool Down, Vector2 Position);

/// <summary>
/// Every mouse button press and release the window reports, in order, however many fall between two
/// frames. Raylib keeps only the button states of its last event poll, so a click that begins and ends
/// between two polls leaves no trace there. The windowing library inside Raylib's native library (GLFW)
/// reports each event to a callback; Raylib's own is chained, so its states stay as they were. GLFW's
/// functions are not exported from that library, so the setter is found in its symbol table (the ELF
/// file's <c>.symtab</c>) and checked against two exported Raylib functions before it is used. Where
/// that fails (another platform, a stripped library) <see cref="TryInstall"/> says so and the input
/// source reads whole frames as before. Reports are taken on the window's thread, the one that polls.
/// </summary>
internal static unsafe class MouseButtonHook
{
    private const string kSetter = "glfwSetMouseButtonCallback";
    private const int kMaxPending = 1024;

    private static readonly List<ButtonReport> s_pending = new();
    private static readonly Lazy<nint> s_setter = new(FindSetter);
    private static nint s_previous;

    /// <summary>Hooks the current window (again, harmlessly, if it is hooked); false where the callback cannot be reached.</summary>
    public static bool TryInstall()
    {
        nint window = (nint)Raylib.GetWindowHandle();
        nint setter = s_setter.Value;
        if (window == 0 || setter == 0)
            return false;
        var set = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setter;
        nint ours = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton;
        nint previous = set(window, ours);
        // Raylib's callback, unless this window was hooked already.
        if (previous != ours)
            s_previous = previous;
        lock (s_pending)
            s_pending.Clear();
        return true;
    }

    /// <summary>Looks for the callback setter on a worker, so that the first <see cref="TryInstall"/> need not.</summary>
    public static void FindAhead() => ThreadPool.UnsafeQueueUserWorkItem(static _ => _ = s_setter.Value, null);

    /// <summary>Moves the reports since the last call into <paramref name="into"/>, oldest first.</summary>

    public static void Take(List<ButtonReport> into)
    {
        lock (s_pending)
        {
            into.AddRange(s_pending);
            s_pending.Clear();
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (s_previous != 0)
            ((delegate* unmanaged[Cdecl]<nint, int, int, int, void>)s_previous)(window, button, action, mods);
        lock (s_pending)
        {
            // Nobody polls (a world without input): keep the newest.
            if (s_pending.Count >= kMaxPending)
                s_pending.RemoveAt(0);
            s_pending.Add(new ButtonReport(button, action != 0, Raylib.GetMousePosition()));
        }
    }

    private static nint FindSetter()
    {
        try
        {
            if (!OperatingSystem.IsLinux()
                || !NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)
                || !NativeLibrary.TryGetExport(library, "InitWindow", out var initWindow)
                || !NativeLibrary.TryGetExport(library, "CloseWindow", out var closeWindow)
                || LibraryPath(initWindow) is not { } path)
            {
                return 0;
            }
            var symbols = ElfSymbols.Read(File.ReadAllBytes(path), ["InitWindow", "CloseWindow", kSetter]);
            if (symbols.Count != 3)
                return 0;
            // The file read is the library loaded only if both exports sit where its table says.
            nint bias = initWindow - (nint)symbols["InitWindow"];
            if (bias + (nint)symbols["CloseWindow"] != closeWindow)
                return 0;
            return bias + (nint)symbols[kSetter];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException)
        {
            Log.Info($"The Raylib library's symbol table could not be read: {e.Message}");
            return 0;
        }
    }

    /// <summary>The file mapped at an address of this process (from /proc/self/maps), or null.</summary>
    private static string? LibraryPath(nint address)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            int dash = line.IndexOf('-', StringComparison.Ordinal);
            int space = line.IndexOf(' ', StringComparison.Ordinal);
            int slash = line.IndexOf('/', StringComparison.Ordinal);
            if (dash < 0 || space < dash || slash < 0)
                continue;
            ulong start = ulong.Parse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            ulong end = ulong.Parse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            if ((ulong)address >= start && (ulong)address < end)
                return line[slash..];
        }
        return null;
    }
}

/// <summary>Reads the values of named symbols from a 64-bit little-endian ELF file's symbol table.</summary>
internal static class ElfSymbols
{
    private const uint kSymbolTable = 2;

    public static Dictionary<string, ulong> Read(ReadOnlySpan<byte> elf, IReadOnlyCollection<string> names)
    {
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            throw new FormatException("not a 64-bit little-endian ELF file");
        ulong sectionsAt = U64(elf, 0x28);
        int entrySize = U16(elf, 0x3A), count = U16(elf, 0x3C);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var wanted = names.Select(static n => (Name: n, Bytes: System.Text.Encoding.ASCII.GetBytes(n))).ToArray();
        for (int i = 0; i < count; i++)
        {
            var section = Slice(elf, sectionsAt + (ulong)(i * entrySize), 64);
            if (U32(section, 4) != kSymbolTable)
                continue;
            var table = Slice(elf, U64(section, 0x18), U64(section, 0x20));
            ulong symbolSize = Math.Max(24UL, U64(section, 0x38));
            var link = Slice(elf, sectionsAt + U32(section, 0x28) * (ulong)entrySize, 64);
            var strings = Slice(elf, U64(link, 0x18), U64(link, 0x20));
            for (ulong at = 0; at + 24 <= (ulong)table.Length; at += symbolSize)
            {
                var symbol = table.Slice((int)at, 24);
                var name = NameAt(strings, U32(symbol, 0));
                foreach (var (n, bytes) in wanted)
                {
                    if (name.SequenceEqual(bytes) && U64(symbol, 8) != 0)
                        found[n] = U64(symbol, 8);
                }
            }
        }
        return found;
    }

    private static ReadOnlySpan<byte> NameAt(ReadOnlySpan<byte> strings, uint offset)
    {
        if (offset >= strings.Length)
            return default;
        var rest = strings[(int)offset..];
        int end = rest.IndexOf((byte)0);
        return end < 0 ? rest : rest[..end];
    }

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> data, ulong offset, ulong length) =>
        offset + length <= (ulong)data.Length && offset <= int.MaxValue && length <= int.MaxValue
            ? data.Slice((int)offset, (int)length)
            : throw new FormatException("a section lies outside the file");

    private static ushort U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16LittleEndian(d[at..]);

    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32LittleEndian(d[at..]);

    private static ulong U64(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt64LittleEndian(d[at..]);
}
