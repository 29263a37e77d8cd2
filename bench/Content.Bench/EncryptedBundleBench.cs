using System.Diagnostics;
using System.IO.Compression;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Moonfold.Content.Encryption;
using Moonfold.Engine.Assets;
using Moonfold.Engine.Core;
using Moonfold.Host.Content;

namespace Moonfold.Content.Bench;

/// <summary>
/// Opening a 64 MB encrypted bundle (read, decrypt, open the archive) through the game's provider,
/// against the openssl command decrypting the same ciphertext with the same key and vector. The
/// process's start-up flatters that ratio: for the cipher's raw speed compare the bundle's size over
/// the mean with `openssl speed -evp aes-256-cbc -decrypt` on the same machine.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class EncryptedBundleBench
{
    private const int kSize = 64 * 1024 * 1024;

    private string _folder = "";
    private string _bundlePath = "";
    private string _cipherPath = "";
    private string _keyHex = "";
    private string _ivHex = "";
    private readonly CustomAssetBundleProvider _provider = new();
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The provider logs each bundle it opens: to this world's log, kept off the console.
        _world = new World();
        _world.Log.ConsoleEnabled = false;
        _folder = Path.Combine(Path.GetTempPath(), "moonfold-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);

        // One stored (uncompressed) entry of random bytes: a plain bundle of about 64 MB.
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        using (var s = zip.CreateEntry("payload.bin", CompressionLevel.NoCompression).Open())
            s.Write(RandomNumberGenerator.GetBytes(kSize - 200));
        var file = EncryptionUtility.Encrypt(memory.ToArray());

        _bundlePath = Path.Combine(_folder, "big.bundle");
        File.WriteAllBytes(_bundlePath, file);
        _cipherPath = Path.Combine(_folder, "big.cipher");
        File.WriteAllBytes(_cipherPath, file[48..]);
        _keyHex = Convert.ToHexString(file, 0, 32);
        _ivHex = Convert.ToHexString(file, 32, 16);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        Directory.Delete(_folder, true);
    }

    [Benchmark]
    public int OpenEncryptedBundle()
    {
        var handle = new ProvideHandle(new ResourceLocation("big", _bundlePath, _provider.ProviderId));
        _provider.Provide(handle);
        if (!handle.Succeeded)
            throw new InvalidOperationException(handle.Error?.Message);
        var bundle = ((IAssetBundleResource)handle.Result!).GetAssetBundle();
        int entries = bundle.EntryNames.Count;
        bundle.Unload();
        return entries;
    }

    [Benchmark(Baseline = true)]
    public int OpensslDecrypt()
    {
        var psi = new ProcessStartInfo("openssl")
        {
            ArgumentList = { "enc", "-d", "-aes-256-cbc", "-K", _keyHex, "-iv", _ivHex, "-in", _cipherPath, "-out", "/dev/null" },
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException("openssl failed: " + err);
        return p.ExitCode;
    }
}
