using System.Security.Cryptography;
using Moonfold.Content.Encryption;
using Moonfold.Engine.App;
using Moonfold.Engine.Assets;
using Moonfold.Engine.Core;
using Moonfold.Engine.Net;

namespace Moonfold.Host.Content;

/// <summary>
/// Opens the encrypted bundles that the catalogue assigns to it: reads the file (on Android, where
/// bundles inside the installation archive are only reachable by URL, downloads it), decrypts it with
/// <see cref="EncryptionUtility"/> and opens the bundle from memory. Everything else is the standard
/// provider's. Bundles it opens stay open for the run.
/// </summary>
public class CustomAssetBundleProvider : AssetBundleProvider
{
    public override void Provide(ProvideHandle provideHandle)
    {
        var path = provideHandle.Location?.InternalId;
        if (string.IsNullOrEmpty(path))
        {
            provideHandle.Complete<CustomAssetBundleResource>(null, false, new AssetLoadException("无效的Bundle路径。"));
            return;
        }
        Log.Info("尝试加载AB包路径: " + path);

        byte[] data;
        try
        {
            data = World.CurrentOrNull?.App.Platform == RuntimePlatform.Android ? Download(path) : File.ReadAllBytes(path);
        }
        catch (Exception e)
        {
            Log.Error("读取AB包数据失败: " + e.Message);
            provideHandle.Complete<CustomAssetBundleResource>(null, false, e);
            return;
        }

        // A bundle that does not decrypt (damaged, or not encrypted with this format) says so, with its
        // name and file: the cipher's own message ("Padding is invalid") names neither.
        var name = provideHandle.Location!.PrimaryKey;
        // Decrypted over the bytes read, and the archive opened over them: one buffer of the bundle's size.
        ArraySegment<byte> plain;
        try
        {
            plain = EncryptionUtility.DecryptInPlace(data);
        }
        catch (CryptographicException e)
        {
            provideHandle.Complete<CustomAssetBundleResource>(null, false,
                new AssetLoadException($"the bundle '{name}' ({path}) could not be decrypted: {e.Message}", e));
            return;
        }

        AssetBundle? bundle;
        try
        {
            bundle = AssetBundle.LoadFromMemory(plain, path);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            provideHandle.Complete<CustomAssetBundleResource>(null, false,
                new AssetLoadException($"the bundle '{name}' ({path}) was decrypted but could not be opened: {e.Message}", e));
            return;
        }
        if (bundle is not null)
            provideHandle.Complete(new CustomAssetBundleResource(bundle), true, null);
        else
            provideHandle.Complete<CustomAssetBundleResource>(null, false, new AssetLoadException("加载解密后的AssetBundle失败。"));
    }

    /// <summary>Fetches the identifier as a URL, blocking the calling thread and polling every millisecond.</summary>
    private static byte[] Download(string path)
    {
        Log.Info("安卓平台最终加载路径: " + path);
        using var request = WebRequest.Get(path);
        request.SendWebRequest();
        while (!request.IsDone)
            Thread.Sleep(1);
        if (request.Result != WebRequestResult.Success)
            throw new AssetLoadException("加载AB包失败: " + request.Error + ", 路径: " + path);
        return request.Data!;
    }
}
