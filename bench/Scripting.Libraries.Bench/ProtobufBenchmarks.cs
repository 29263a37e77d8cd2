using BenchmarkDotNet.Attributes;
using Moonfold.Scripting.Libraries.Protobuf;

namespace Moonfold.Scripting.Libraries.Bench;

/// <summary>
/// pb.encode and pb.decode as scripts call them: an address book of 100 people (7,668 bytes, the size the
/// C library's figures are for) and one person. Each benchmark is a Lua loop of <see cref="kCalls"/> calls;
/// LuaLoop is a loop of the same length around a trivial Lua call, and LuaCopyBook one that copies the
/// book table in plain Lua (work of the decoder's shape), so results on a noisy machine can be read
/// against Lua's own speed in the same run. Divide by kCalls for one call; the allocated column is managed memory per loop.
/// </summary>
[MemoryDiagnoser]
public class ProtobufBenchmarks
{
    private const int kCalls = 100;

    private const string kScript = """
        local N = BENCH_CALLS
        local function person(i)
          return {
            name = ('Person Numbr %03d'):format(i), id = 100000 + i * 7,
            email = (i <= 16 and 'person%02d@example.com' or 'person%03d@example.com'):format(i),
            phones = { { number = ('+1-555-01%03d'):format(i), type = 'WORK' } },
            last_updated = { seconds = 1700000000 + i, nanos = i * 1000 },
          }
        end
        local people = {}
        for i = 1, 100 do people[i] = person(i) end
        book = { people = people }
        one = person(1)
        book_bytes = pb.encode('tutorial.AddressBook', book)
        one_bytes = pb.encode('tutorial.Person', one)
        local encode, decode = pb.encode, pb.decode
        function encode_book() for i = 1, N do encode('tutorial.AddressBook', book) end end
        function decode_book() for i = 1, N do decode('tutorial.AddressBook', book_bytes) end end
        function encode_one() for i = 1, N do encode('tutorial.Person', one) end end
        function decode_one() for i = 1, N do decode('tutorial.Person', one_bytes) end end
        local function trivial(a, b) return b end
        function lua_loop() for i = 1, N do trivial('tutorial.Person', one) end end
        local function copy(t)
          local r = {}
          for k, v in pairs(t) do r[k] = type(v) == 'table' and copy(v) or v end
          return r
        end
        function lua_copy_book() for i = 1, N do copy(book) end end
        """;

    private LuaState _state = null!;
    private LuaFunction _encodeBook = null!;
    private LuaFunction _decodeBook = null!;
    private LuaFunction _encodeOne = null!;
    private LuaFunction _decodeOne = null!;
    private LuaFunction _luaLoop = null!;
    private LuaFunction _luaCopyBook = null!;

    [GlobalSetup]
    public void Setup()
    {
        _state = new LuaState([PbLibrary.Instance]);
        _state.Start();
        _state["schema"] = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "addressbook.pb"));
        _state.DoString("assert(pb.load(schema))");
        _state["BENCH_CALLS"] = (double)kCalls;
        _state.DoString(kScript, "bench");
        if (_state.DoStringResults("return #book_bytes")[0] is not 7668.0)
            throw new InvalidOperationException($"the address book is {_state.DoStringResults("return #book_bytes")[0]} bytes, not 7,668");
        _encodeBook = _state.GetFunction("encode_book")!;
        _decodeBook = _state.GetFunction("decode_book")!;
        _encodeOne = _state.GetFunction("encode_one")!;
        _decodeOne = _state.GetFunction("decode_one")!;
        _luaLoop = _state.GetFunction("lua_loop")!;
        _luaCopyBook = _state.GetFunction("lua_copy_book")!;
    }

    /// <summary>
    /// A quick run without BenchmarkDotNet (--quick): microseconds and managed bytes per call, each next to
    /// the Lua loop measured in the same run.
    /// </summary>
    public static void Quick(int rounds)
    {
        var b = new ProtobufBenchmarks();
        b.Setup();
        var cases = new (string Name, Action Run)[]
        {
            ("LuaLoop", b.LuaLoop), ("LuaCopyBook", b.LuaCopyBook), ("EncodeBook", b.EncodeBook), ("DecodeBook", b.DecodeBook),
            ("EncodePerson", b.EncodePerson), ("DecodePerson", b.DecodePerson),
        };
        foreach (var (name, run) in cases)
        {
            for (var i = 0; i < rounds / 10 + 1; i++) run();
            var best = double.MaxValue;
            long bytes = 0;
            for (var r = 0; r < 5; r++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                var watch = System.Diagnostics.Stopwatch.StartNew();
                for (var i = 0; i < rounds; i++) run();
                watch.Stop();
                bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                best = Math.Min(best, watch.Elapsed.TotalMicroseconds / rounds / kCalls);
            }
            Console.WriteLine($"{name,-14} {best,9:F3} us/call {(double)bytes / rounds / kCalls,8:F1} B/call");
        }
        b.Cleanup();
    }

    [GlobalCleanup]
    public void Cleanup() => _state.Dispose();

    [Benchmark(Baseline = true)]
    public void LuaLoop() => _luaLoop.Call();

    [Benchmark]
    public void LuaCopyBook() => _luaCopyBook.Call();

    [Benchmark]
    public void EncodeBook() => _encodeBook.Call();

    [Benchmark]
    public void DecodeBook() => _decodeBook.Call();

    [Benchmark]
    public void EncodePerson() => _encodeOne.Call();

    [Benchmark]
    public void DecodePerson() => _decodeOne.Call();
}
