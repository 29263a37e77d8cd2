namespace Moonfold.Engine.Assets;

/// <summary>Loads assets by address for scene data and templates; the asset system implements it.</summary>
public interface IAssetResolver
{
    /// <summary>The asset at the address as the type, or null when there is none. Bad content throws.</summary>
    object? Load(string address, Type type);
}
