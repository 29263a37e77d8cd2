using System.Security.Cryptography;

namespace Moonfold.Content.Encryption;

/// <summary>
/// The encrypted bundle file: a 32-byte AES key, a 16-byte initialisation vector, then the bundle
/// encrypted with AES-256-CBC and PKCS#7 padding under them. Each file carries its own random key, so
/// this keeps bundles away from ordinary bundle tools; it is not protection against someone who knows
/// the format. AES and the random generator come from the platform's crypto library (OpenSSL on Linux).
/// </summary>
public static class EncryptionUtility
{
    private const int kKeySize = 32;
    private const int kIvSize = 16;
    private const int kBlockSize = 16;
    private const int kHeaderSize = kKeySize + kIvSize;

    /// <summary>An encrypted bundle file of the plain bundle bytes, under a new key and vector.</summary>
    public static byte[] Encrypt(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var key = GenerateRandomKey(kKeySize);
        var iv = GenerateRandomIV();
        using var aes = CreateAes(key);
        int cipherLength = aes.GetCiphertextLengthCbc(data.Length, PaddingMode.PKCS7);
        var file = new byte[kHeaderSize + cipherLength];
        key.CopyTo(file, 0);
        iv.CopyTo(file, kKeySize);
        aes.EncryptCbc(data, iv, file.AsSpan(kHeaderSize), PaddingMode.PKCS7);
        return file;
    }

    /// <summary>
    /// The plain bundle bytes of an encrypted bundle file. Throws <see cref="CryptographicException"/> for
    /// a file shorter than 64 bytes, a ciphertext that is not whole blocks, or padding that does not check out.
    /// </summary>
    public static byte[] Decrypt(byte[] data)
    {
        ReadOnlySpan<byte> cipher = CheckLayout(data);
        using var aes = CreateAes(data.AsSpan(0, kKeySize).ToArray());
        var iv = data.AsSpan(kKeySize, kIvSize);

        // The padding is in the last block: decrypting that block first (its vector is the block before)
        // gives the exact plain length, so the body decrypts straight into the result without a copy.
        int bodyLength = cipher.Length - kBlockSize;
        var lastIv = bodyLength == 0 ? iv : cipher.Slice(bodyLength - kBlockSize, kBlockSize);
        Span<byte> last = stackalloc byte[kBlockSize];
        int lastLength = aes.DecryptCbc(cipher[bodyLength..], lastIv, last, PaddingMode.PKCS7);

        var plain = new byte[bodyLength + lastLength];
        if (bodyLength > 0)
            aes.DecryptCbc(cipher[..bodyLength], iv, plain.AsSpan(0, bodyLength), PaddingMode.None);
        last[..lastLength].CopyTo(plain.AsSpan(bodyLength));
        return plain;
    }

    /// <summary>
    /// Decrypts an encrypted bundle file over its own bytes and returns the part of <paramref name="data"/>
    /// that now holds the plain bundle (after the header), so opening a bundle needs no second buffer of
    /// its size. Fails as <see cref="Decrypt"/> does; after a failure the contents of the array are undefined.
    /// </summary>
    public static ArraySegment<byte> DecryptInPlace(byte[] data)
    {
        var cipher = CheckLayout(data);
        using var aes = CreateAes(data.AsSpan(0, kKeySize).ToArray());
        // The vector is copied out: it sits just before the ciphertext and must not alias the output.
        Span<byte> iv = stackalloc byte[kIvSize];
        data.AsSpan(kKeySize, kIvSize).CopyTo(iv);
        int length = aes.DecryptCbc(cipher, iv, cipher, PaddingMode.PKCS7);
        return new ArraySegment<byte>(data, kHeaderSize, length);
    }

    private static Span<byte> CheckLayout(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < kHeaderSize + kBlockSize)
            throw new CryptographicException($"An encrypted bundle is at least {kHeaderSize + kBlockSize} bytes long; this one has {data.Length}.");
        var cipher = data.AsSpan(kHeaderSize);
        if (cipher.Length % kBlockSize != 0)
            throw new CryptographicException($"The ciphertext of an encrypted bundle is whole {kBlockSize}-byte blocks; this one has {cipher.Length} bytes.");
        return cipher;
    }

    /// <summary>
    /// Writes the decrypted copy of the file at <paramref name="path"/> where ".bundle" in the path becomes
    /// "_decrypted.bundle", replacing any file there. A path without ".bundle" is refused, since its copy
    /// would overwrite the encrypted file itself.
    /// </summary>
    public static void DecryptFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var target = path.Replace(".bundle", "_decrypted.bundle", StringComparison.Ordinal);
        if (target == path)
            throw new ArgumentException($"The path '{path}' does not contain \".bundle\"; its decrypted copy would replace it.", nameof(path));
        File.WriteAllBytes(target, DecryptInPlace(File.ReadAllBytes(path)));
    }

    /// <summary><paramref name="size"/> bytes from the cryptographic random generator.</summary>
    public static byte[] GenerateRandomKey(int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        return RandomNumberGenerator.GetBytes(size);
    }

    /// <summary>16 bytes from the cryptographic random generator.</summary>
    public static byte[] GenerateRandomIV() => RandomNumberGenerator.GetBytes(kIvSize);

    private static Aes CreateAes(byte[] key)
    {
        var aes = Aes.Create();
        aes.KeySize = kKeySize * 8;
        aes.Key = key;
        return aes;
    }
}
