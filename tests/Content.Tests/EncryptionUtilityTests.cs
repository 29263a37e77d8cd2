/*
 * Checks EncryptionUtility, whose files hold a 32-byte key, a 16-byte vector and then AES-CBC
 * cipher text with PKCS#7 padding. Round trips are compared with the framework's own Aes, so the
 * layout is tested apart from the code that writes it. Other tests feed in cut or altered files,
 * and the last two check where DecryptFile writes.
 */
using System.Security.Cryptography;
using Moonfold.Content.Encryption;

namespace Moonfold.Content.Tests;

public class EncryptionUtilityTests : IDisposable
{
    private readonly TestWorld _t = new("content");

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The sizes lie around the 16-byte block edge. 15 bytes pad to one block and give a 64-byte
    /// file, while 16 bytes need a whole extra block of padding and give 80.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(100_003)]
    public void DecryptGivesBackWhatEncryptWrote(int size)
    {
        var data = RandomNumberGenerator.GetBytes(size);
        var file = EncryptionUtility.Encrypt(data);

        // Key, vector, then whole blocks with at least one byte of padding.
        Assert.Equal(48 + (size / 16 + 1) * 16, file.Length);
        Assert.Equal(data, EncryptionUtility.Decrypt(file));

        // In place: the plain bytes sit right after the header, in the file's own array.
        var inPlace = EncryptionUtility.DecryptInPlace((byte[])file.Clone());
        // The call works on a clone because it overwrites its array, and the Aes check below still
        // needs the cipher bytes.
        Assert.Equal(48, inPlace.Offset);
        Assert.Equal(data, inPlace.ToArray());

        // The layout is plain AES-256-CBC under the stored key and vector, as other tools read it.
        using var aes = Aes.Create();
        aes.Key = file[..32];
        Assert.Equal(data, aes.DecryptCbc(file.AsSpan(48), file.AsSpan(32, 16), PaddingMode.PKCS7));
    }

    [Fact]
    public void EmptyDataMakesASixtyFourByteFileAndEachFileHasItsOwnKey()
    {
        var a = EncryptionUtility.Encrypt([]);
        var b = EncryptionUtility.Encrypt([]);
        Assert.Equal(64, a.Length);
        Assert.NotEqual(a[..32], b[..32]);
        Assert.NotEqual(a[32..48], b[32..48]);
        // Both files encrypt the same single block of padding, so the cipher text differs only
        // through the key and vector.
        Assert.NotEqual(a[48..], b[48..]);
        Assert.Empty(EncryptionUtility.Decrypt(a));
        Assert.Equal(32, EncryptionUtility.GenerateRandomKey(32).Length);
        Assert.Equal(16, EncryptionUtility.GenerateRandomIV().Length);
    }

    /// <summary>
    /// 48 bytes are a bare header and still too short, since even empty data has one block. The
    /// size check comes before the block check: 63 fails both but reports the first. 65 and 79
    /// leave 17 and 31 cipher bytes.
    /// </summary>
    [Theory]
    [InlineData(0, "at least 64 bytes")]
    [InlineData(47, "at least 64 bytes")]
    [InlineData(48, "at least 64 bytes")]
    [InlineData(63, "at least 64 bytes")]
    [InlineData(65, "whole 16-byte blocks")]
    [InlineData(79, "whole 16-byte blocks")]
    public void ShortAndMisalignedFilesFail(int length, string message)
    {
        // Forty bytes pad to 48, so the full file is 96 bytes and each row cuts it down.
        var file = EncryptionUtility.Encrypt(new byte[40])[..Math.Min(length, 96)];
        if (file.Length < length)
            file = [.. file, .. new byte[length - file.Length]];
        var e = Assert.Throws<CryptographicException>(() => EncryptionUtility.Decrypt(file));
        Assert.Contains(message, e.Message);
        e = Assert.Throws<CryptographicException>(() => EncryptionUtility.DecryptInPlace(file));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void AWrongKeyFailsOnThePadding()
    {
        // A fixed file, since about one wrong key in 256 happens to decrypt to valid padding.
        var key = Enumerable.Range(1, 32).Select(i => (byte)i).ToArray();
        var iv = new byte[16];
        using var aes = Aes.Create();
        aes.Key = key;
        // Put together by hand because Encrypt picks a random key, which would make the outcome
        // vary between runs.
        byte[] file = [.. key, .. iv, .. aes.EncryptCbc(new byte[40], iv, PaddingMode.PKCS7)];
        file[0] ^= 1;

        // Under the changed key the last byte is 0xFC, which no PKCS#7 padding ends with.
        aes.Key = file[..32];
        // Decrypting without padding removal exposes the last byte. PKCS#7 allows only 1 to 16
        // there, so 252 guarantees the two failures below.
        Assert.Equal(0xFC, aes.DecryptCbc(file.AsSpan(48), iv, PaddingMode.None)[^1]);
        Assert.Throws<CryptographicException>(() => EncryptionUtility.Decrypt(file));
        Assert.Throws<CryptographicException>(() => EncryptionUtility.DecryptInPlace(file));
    }

    [Fact]
    public void DecryptFileWritesTheDecryptedCopyBesideIt()
    {
        var data = RandomNumberGenerator.GetBytes(1000);
        var path = _t.WriteFile("out/level1.bundle", EncryptionUtility.Encrypt(data));
        // An output file already exists, so the call has to replace it.
        _t.WriteFile("out/level1_decrypted.bundle", "old");

        EncryptionUtility.DecryptFile(path);

        Assert.Equal(data, File.ReadAllBytes(Path.Combine(_t.Folder, "out", "level1_decrypted.bundle")));
        // The source keeps its size: 1000 bytes pad to 63 blocks, or 1008 bytes.
        Assert.Equal(48 + 1008, new FileInfo(path).Length);
    }

    [Fact]
    public void DecryptFileRefusesToOverwriteAFileWithoutTheBundleEnding()
    {
        var encrypted = EncryptionUtility.Encrypt([1, 2, 3]);
        var path = _t.WriteFile("level1.dat", encrypted);
        Assert.Throws<ArgumentException>(() => EncryptionUtility.DecryptFile(path));
        Assert.Equal(encrypted, File.ReadAllBytes(path));
    }
}
