namespace Moonfold.Engine.Assets;

/// <summary>What a bundle provider hands back: the opened bundle.</summary>
public interface IAssetBundleResource
{
    AssetBundle GetAssetBundle();
}
