/*
 * Covers the pb functions scripts use apart from plain encoding: type lookups, options, defaults,
 * hooks, switchable states, file access and the submodules. Two tables of Lua expressions with
 * their expected `dump` text feed the theories, while behaviour that needs several steps in order
 * has its own test with a longer script. Scripts change options, hooks and loaded types, so the
 * tests depend on each one getting its own Lua state.
 */
using static Moonfold.Scripting.Libraries.Tests.ProtobufTestSchemas;

namespace Moonfold.Scripting.Libraries.Tests;

/// <summary>The rest of the pb interface as scripts call it: type information, options, hooks, states, helpers.</summary>
public sealed class PbInterfaceTests : IDisposable
{
    /// <summary>
    /// Both schemas are loaded up front. xUnit creates an instance per theory row too, so an option
    /// set by one row does not reach the next.
    /// </summary>
    private readonly PbScript _pb = new(Proto3(), Proto2());

    public void Dispose() => _pb.Dispose();

    // Each expression against what it gives (dump of all its results in a table).
    public static TheoryData<string, string> Cases => new()
    {
        // pb.type, pb.types
        { "pb.type('t3.Outer')", "{[1]=\".t3.Outer\",[2]=\"Outer\",[3]=\"message\"}" },
        { "pb.type('.t3.Outer.CountsEntry')", "{[1]=\".t3.Outer.CountsEntry\",[2]=\"CountsEntry\",[3]=\"map\"}" },
        { "pb.type('t3.Color')", "{[1]=\".t3.Color\",[2]=\"Color\",[3]=\"enum\"}" },
        { "pb.type('t3.Nope')", "{}" },
        { "(function() local n = {} for name, base, kind in pb.types() do n[#n + 1] = name .. ' ' .. kind end return table.concat(n, ',') end)()",
            "{[1]=\".t2.Kind enum,.t2.Legacy message,.t3.Color enum,.t3.Inner message,.t3.Node message,.t3.Outer message,.t3.Outer.ByIdEntry map,.t3.Outer.CountsEntry map,.t3.Scalars message\"}" },
        // pb.field, pb.fields: name, number, type, default, label[, oneof name, index]
        { "pb.field('t3.Outer', 'inner')", "{[1]=\"inner\",[2]=1,[3]=\".t3.Inner\",[5]=\"optional\"}" },
        { "pb.field('t3.Outer', 3)", "{[1]=\"nums\",[2]=3,[3]=\"int32\",[5]=\"packed\"}" },
        { "pb.field('t3.Outer', 'loose')", "{[1]=\"loose\",[2]=4,[3]=\"int32\",[5]=\"repeated\"}" },
        { "pb.field('t3.Outer', 'id')", "{[1]=\"id\",[2]=8,[3]=\"int32\",[5]=\"optional\",[6]=\"choice\",[7]=0}" },
        { "pb.field('t3.Outer', 'maybe')", "{[1]=\"maybe\",[2]=10,[3]=\"int32\",[5]=\"optional\"}" },
        { "pb.field('t2.Legacy', 'kind')", "{[1]=\"kind\",[2]=4,[3]=\".t2.Kind\",[4]=\"B\",[5]=\"optional\"}" },
        { "pb.field('t2.Legacy', 'nope')", "{}" },
        { "(function() local n = {} for name, number, type in pb.fields('t3.Outer') do n[#n + 1] = name .. '=' .. number end return table.concat(n, ',') end)()",
            "{[1]=\"inner=1,items=2,nums=3,loose=4,counts=5,by_id=6,name=7,id=8,colors=9,maybe=10\"}" },
        // pb.enum, pb.typefmt
        { "pb.enum('t3.Color', 'BLUE'), pb.enum('t3.Color', 1), pb.enum('t3.Color', 9), pb.enum('t3.Color', 'PINK')", "{[1]=2,[2]=\"GREEN\"}" },
        { "pb.typefmt('int32'), pb.typefmt('sint64'), pb.typefmt('double'), pb.typefmt('string'), pb.typefmt('.t3.Inner')", "{[1]=\"i\",[2]=\"J\",[3]=\"F\",[4]=\"s\",[5]=\"s\"}" },
        // pb.defaults
        { "pb.defaults('t2.Legacy')", "{[1]={a=7,big=-3,d=0,flag=true,kind=\"B\",plain_kind=\"A\",raw=\"\u0001x\",s=\"hi\"}}" },
        { "pb.defaults('t3.Inner')", "{[1]={v=0}}" },
        // pb.tohex, pb.fromhex
        { "pb.tohex('\\1\\2\\255'), pb.tohex('abc', 2), pb.tohex('abcd', 2, -2), pb.tohex('')", "{[1]=\"01 02 FF\",[2]=\"62 63\",[3]=\"62 63\",[4]=\"\"}" },
        { "pb.tohex(pb.fromhex('01 02 ff')), pb.tohex(pb.fromhex('0a0B'))", "{[1]=\"01 02 FF\",[2]=\"0A 0B\"}" },
        // pb.pack, pb.unpack: the fields in field-number order
        { "pb.tohex(pb.pack('t3.Inner', 5))", "{[1]=\"08 05\"}" },
        { "pb.tohex(pb.pack('t2.Legacy', 1, 'x'))", "{[1]=\"08 01 12 01 78\"}" },
        { "pb.unpack('\\8\\5', 't3.Inner')", "{[1]=5}" },
        { "pb.unpack(pb.pack('t2.Legacy', 1, 'x'), 't2.Legacy', 's', 1, 'nope', 2)", "{[1]=\"x\",[2]=1,[4]=\"x\"}" },
        // pb.decode and pb.encode with buffers and slices
        { "pb.encode('t3.Inner', { v = 1 }, require('pb.buffer').new('x')):tohex()", "{[1]=\"78 08 01\"}" },
        { "pb.decode('t3.Inner', require('pb.buffer').new():pack('vv', 8, 3))", "{[1]={v=3}}" },
        { "pb.decode('t3.Inner', require('pb.slice').new('\\0\\8\\9', 2))", "{[1]={v=9}}" },
    };

    /// <summary>
    /// The expression is placed inside a table constructor, so several results become numbered
    /// entries and a nil leaves a gap: pb.field for inner has no [4] because it has no default. Lua
    /// cuts a call that is not last in the list to one result. In the unpack row 's', 1, 'nope', 2
    /// mixes names and numbers, and the unknown name gives the gap at [3]. The buffer row shows
    /// encoding appends: 'x' (78) stays in front of 08 01. The slice row starts at byte 2, so the
    /// leading \0 is not read.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void FunctionsGiveTheLibrarysResults(string expression, string expected) =>
        Assert.Equal(expected, _pb.Value($"dump({{ {expression} }})"));

    // pb.option: the tables and bytes each option gives.
    public static TheoryData<string, string, string> OptionCases => new()
    {
        { "enum_as_value", "pb.decode('t3.Scalars', '\\128\\1\\2').color", "2" },
        { "enum_as_name", "pb.decode('t3.Scalars', '\\128\\1\\2').color", "\"BLUE\"" },
        { "int64_as_string", "pb.decode('t3.Scalars', pb.fromhex('10 80 80 80 80 10')).i64", "\"#4294967296\"" },
        { "int64_as_string", "pb.decode('t3.Scalars', pb.fromhex('10 FF FF FF FF 0F')).i64", "4294967295" },
        { "int64_as_hexstring", "pb.decode('t3.Scalars', pb.fromhex('10 80 80 80 80 10')).i64", "\"#0x100000000\"" },
        { "int64_as_number", "pb.decode('t3.Scalars', pb.fromhex('10 80 80 80 80 10')).i64", "4294967296" },
        { "no_default_values", "pb.decode('t3.Outer', '')", "{}" },
        { "use_default_values", "pb.decode('t2.Legacy', '\\8\\5')", "{a=5,big=-3,d=0,flag=true,kind=\"B\",plain_kind=\"A\",raw=\"\u0001x\",s=\"hi\"}" },
        { "use_default_metatable", "(function() local t = pb.decode('t2.Legacy', '\\8\\5') return { t.a, t.s, rawget(t, 's') } end)()", "{[1]=5,[2]=\"hi\"}" },
        { "decode_default_array", "pb.decode('t2.Legacy', '')", "{p={},r={}}" },
        { "decode_default_message", "pb.decode('t3.Outer', '').inner", "{v=0}" },
        { "no_decode_default_message", "pb.decode('t3.Outer', '').inner", "nil" },
        { "encode_default_values", "pb.tohex(pb.encode('t3.Scalars', { i32 = 0, str = '' }))", "\"08 00 72 00\"" },
        { "no_encode_default_values", "pb.tohex(pb.encode('t3.Scalars', { i32 = 0, str = '' }))", "\"\"" },
        { "encode_order", "pb.tohex(pb.encode('t3.Outer', { id = 1, inner = {} }))", "\"0A 00 40 01\"" },
        { "no_encode_order", "pb.tohex(pb.encode('t3.Outer', { id = 1 }))", "\"40 01\"" },
        { "ignore_unknown_fields", "pb.tohex(pb.encode('t3.Inner', { x = 1 }))", "\"\"" },
        { "disable_hooks", "pb.decode('t3.Inner', '')", "{v=0}" },
        { "disable_enchooks", "pb.tohex(pb.encode('t3.Inner', {}))", "\"\"" },
    };

    /// <summary>
    /// The option is set before the expression runs, in the same function. Here the expression is
    /// dumped directly, not in a table, so a missing value shows as nil and strings keep their
    /// quotes. Worked values: \128\1 is the tag of field 16 (16 * 8 = 128), so color is 2, BLUE. In
    /// the int64 rows 80 80 80 80 10 is 16 * 2^28 = 4294967296, which becomes text, while FF FF FF
    /// FF 0F is one less and stays a number. In the metatable row rawget finds no s, because the
    /// default is read through the metatable and not stored in the message.
    /// </summary>
    [Theory]
    [MemberData(nameof(OptionCases))]
    public void OptionsChangeWhatDecodingAndEncodingGive(string option, string expression, string expected) =>
        Assert.Equal(expected, _pb.Value($"(function() pb.option('{option}') return dump({expression}) end)()"));

    [Fact]
    public void DefaultTablesCanBeSetAndCleared()
    {
        // The '*array' entry serves as a metatable for decoded arrays, so the missing nums[0]
        // gives 42 while nums[1] is the decoded 9. The bytes \24\9 are a single unpacked element,
        // accepted although nums is declared packed. Passing nil removes each setting, and v falls
        // back to 0.
        Assert.Equal(new object?[] { "{v=42}", "{[1]=42,[2]=9}", "{v=0}" }, _pb.Eval("""
            pb.defaults('t3.Inner', { v = 42 })
            local a = dump(pb.decode('t3.Inner', ''))
            pb.defaults('*array', { __index = function() return 42 end })
            local nums = pb.decode('t3.Outer', '\24\9').nums
            local b = dump({ nums[0], nums[1] })
            pb.defaults('*array', nil)
            pb.defaults('t3.Inner', nil)
            return a, b, dump(pb.decode('t3.Inner', ''))
            """));
    }

    [Fact]
    public void HooksRunAfterDecodingAndBeforeEncoding()
    {
        // Decode and encode hooks are switched on separately. A hook that returns nothing keeps
        // the table it was given, with its changes, as with seen; one that returns a table
        // replaces the message, so the last decode gives 3 and not 1. The encode hook turns v = 5
        // into 9, and the enum hook turns the unknown name SKY into BLUE before it is looked up.
        // Defaults are off so that the dump shows just the fields that were set. pb.hook with one
        // argument only reads the current hook.
        Assert.Equal(new object?[] { "{inner={seen=true,v=5}}", "0A 02 08 09", "80 01 02", "{v=3}" }, _pb.Eval("""
            pb.option('enable_hooks')
            pb.option('enable_enchooks')
            pb.option('no_default_values')
            local old = pb.hook('t3.Inner', function(t) t.seen = true end)
            assert(old == nil and type(pb.hook('t3.Inner')) == 'function')
            local decoded = dump(pb.decode('t3.Outer', '\10\2\8\5'))
            pb.encode_hook('t3.Inner', function(t) return { v = t.v + 4 } end)
            pb.encode_hook('t3.Color', function(v) return v == 'SKY' and 'BLUE' or v end)
            local encoded = pb.tohex(pb.encode('t3.Outer', { inner = { v = 5 } }))
            local color = pb.tohex(pb.encode('t3.Scalars', { color = 'SKY' }))
            pb.hook('t3.Inner', function(t) return { v = 3 } end)
            return decoded, encoded, color, dump(pb.decode('t3.Inner', '\8\1'))
            """));
    }

    [Fact]
    public void StatesAreSeparateTypeDatabasesThatCanBeSwapped()
    {
        // pb.state() returns the current state, while an explicit nil switches to a new, empty
        // one; a call that switches returns the state being left. That is how `second` is
        // obtained: by going back to first. The type is missing in the new state until the schema
        // is loaded there, and is found again in each state after switching back to it.
        Assert.Equal(new object?[] { true, false, true, true, "pb.State" }, _pb.Eval("""
            local first = pb.state()
            local old = pb.state(nil)
            assert(old == first)
            local loadedInNew = pb.type('t3.Inner') ~= nil
            assert(pb.load(schema))
            local second = pb.state(first)
            local back = pb.type('t3.Inner') ~= nil
            pb.state(second)
            local inSecond = pb.type('t3.Inner') ~= nil
            pb.state(first)
            return first ~= second, loadedInNew, back, inSecond, tostring(first):sub(1, 8)
            """));
    }

    [Fact]
    public void LoadFileAndIoReadAndWriteFiles()
    {
        var folder = Directory.CreateTempSubdirectory("pbio");
        try
        {
            var path = Path.Combine(folder.FullName, "schema.pb");
            _pb.State["path"] = path;
            // pb.clear() comes before pb.loadfile so that the later encode can only work with
            // types read from the file; otherwise the ones already loaded would hide a failed
            // load. A missing file gives nil and a message containing its path rather than raising
            // an error.
            Assert.Equal(new object?[] { true, true, true, true, "08 01", null, true }, _pb.Eval("""
                local pbio = require('pb.io')
                local wrote = pbio.dump(path, schema)
                pb.clear()
                local ok = pb.loadfile(path)
                local same = pbio.read(path) == schema
                local enc = pb.encode('t3.Inner', { v = 1 })
                local missing, message = pb.loadfile(path .. '.none')
                return wrote, ok, same, pb.io == pbio, pb.tohex(enc), missing, message:find('none', 1, true) ~= nil
                """));
        }
        finally
        {
            // Runs when an assertion fails as well, and deletes the folder with the schema file in
            // it.
            folder.Delete(true);
        }
    }

    /// <summary>
    /// Lua compares tables by identity, so require must return the very tables reachable through
    /// pb, not copies of them.
    /// </summary>
    [Fact]
    public void ModulesAreReachableWithRequire() =>
        Assert.Equal(new object?[] { true, true, true, true, true }, _pb.Eval("""
            return require('pb') == pb, require('pb.buffer') == pb.buffer, require('pb.slice') == pb.slice,
              type(require('pb.conv').encode_int32) == 'function', require('pb.io') == pb.io
            """));
}
