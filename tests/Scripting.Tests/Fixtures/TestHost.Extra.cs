namespace Moonfold.Scripting.Tests.Fixtures;

// A second part of the partial class: its members join the same script table.
public static partial class TestHost
{
    [LuaMember]
    public static string FromOtherPart() => "other part";
}
