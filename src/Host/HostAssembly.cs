namespace Moonfold.Host;

/// <summary>Marker for the host assembly (the components and services that scripts drive).</summary>
public static class HostAssembly
{
}
