namespace Moonfold.Scripting.Libraries.Protobuf;

/// <summary>The syntax of the file a message type comes from.</summary>
internal enum PbSyntax
{
    Proto2,
    Proto3,
    Editions,
}
