using Google.Protobuf.Reflection;
using Moonfold.Scripting.Libraries.Protobuf;
using Moonfold.Scripting.Libraries.Struct;

namespace Moonfold.Scripting.Libraries.Tests;

/// <summary>
/// A Lua state that opens "pb" (and "struct") the way the host does, with the given descriptor files
/// loaded, and "dump", which writes a value as text with sorted keys ({a={},x=0}) for comparisons.
/// </summary>
internal sealed class PbScript : IDisposable
{
    private const string kDump = """
        function dump(v)
          if type(v) == 'string' then return string.format('%q', v) end
          if type(v) ~= 'table' then return tostring(v) end
          local keys = {}
          for k in pairs(v) do keys[#keys + 1] = k end
          table.sort(keys, function(a, b)
            if type(a) == type(b) then return a < b end
            return type(a) < type(b)
          end)
          local out = {}
          for _, k in ipairs(keys) do
            out[#out + 1] = (type(k) == 'string' and k or '[' .. dump(k) .. ']') .. '=' .. dump(v[k])
          end
          return '{' .. table.concat(out, ',') .. '}'
        end
        """;

    public PbScript(params FileDescriptorProto[] files)
    {
        State = new LuaState([PbLibrary.Instance, StructLibrary.Instance]);
        State.Start();
        State.DoString(kDump, "dump");
        if (files.Length > 0) Load(ProtobufTestSchemas.Set(files));
    }

    public LuaState State { get; }

    public void Load(byte[] descriptorSet)
    {
        State["schema"] = descriptorSet;
        State.DoString("assert(pb.load(schema))", "load");
    }

    public void Run(string code) => State.DoString(code, "test");

    public object?[] Eval(string code) => State.DoStringResults(code, "test");

    /// <summary>The value of one expression, as text when it is a string.</summary>
    public object? Value(string expression) => State.DoStringResults("return " + expression, "test")[0];

    /// <summary>The message of the error the code raises.</summary>
    public string Error(string code) => Assert.Throws<LuaScriptException>(() => State.DoString(code, "test")).Message;

    public void Dispose()
    {
        Assert.Equal(0, State.Top);
        State.Dispose();
    }
}
