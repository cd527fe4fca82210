using System.Security.Cryptography;
using Tolvane.Game.Data;
using Xunit;

namespace Tolvane.Game.Tests.Data;

/// <summary>
/// The game's own cipher and hashes give the runtime's bytes exactly: a save, replay, pack or daily level written
/// by an earlier build reads and hashes the same.
/// </summary>
public class ManagedCryptoTests
{
    /// <summary>Lengths around SHA's 64-byte blocks and its 56-byte padding edge, and AES's 16-byte blocks.</summary>
    public static TheoryData<int> Lengths => [0, 1, 15, 16, 17, 55, 56, 63, 64, 65, 119, 120, 128, 1000, 70_001];

    private static byte[] Bytes(int length, int seed)
    {
        var b = new byte[length];
        new Random(seed).NextBytes(b);
        return b;
    }

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Sha256_WholeOrInParts_IsTheRuntimes(int length)
    {
        byte[] data = Bytes(length, length);
        Assert.Equal(SHA256.HashData(data), ManagedCrypto.Sha256(data));

        var parts = new ManagedCrypto.Sha256Hash();
        for (int at = 0; at < length; at += 37) parts.Append(data.AsSpan(at, Math.Min(37, length - at)));
        Assert.Equal(SHA256.HashData(data), parts.Finish());
        // Finishing starts the hash again empty.
        Assert.Equal(SHA256.HashData([]), parts.Finish());
    }

    [Theory]
    [InlineData(1, 32)]
    [InlineData(2, 48)]
    [InlineData(10_000, 48)]
    [InlineData(3, 100)]
    public void Pbkdf2Sha1_IsTheRuntimes(int iterations, int length)
    {
        byte[] password = "YiKmleVBDFmppcqPI9PR"u8.ToArray(), salt = Bytes(20, iterations);
        Assert.Equal(Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA1, length),
            ManagedCrypto.Pbkdf2Sha1(password, salt, iterations, length));
    }

    [Theory]
    [MemberData(nameof(Lengths))]
    public void AesCbc_ReadsAndWritesTheRuntimesCipherText(int length)
    {
        byte[] key = Bytes(32, 1), iv = Bytes(16, 2), plain = Bytes(length, length);
        using Aes aes = Aes.Create();
        aes.Key = key;
        byte[] theirs = aes.EncryptCbc(plain, iv, PaddingMode.PKCS7);
        Assert.Equal(theirs, ManagedCrypto.EncryptAesCbc(key, iv, plain));
        Assert.Equal(plain, ManagedCrypto.DecryptAesCbc(key, iv, theirs));
    }

    [Fact]
    public void AesCbc_RefusesWhatIsNoCipherTextOfTheKey()
    {
        byte[] key = Bytes(32, 1), iv = Bytes(16, 2);
        byte[] cipher = ManagedCrypto.EncryptAesCbc(key, iv, Bytes(40, 3));
        // A part block, an empty text and (almost surely, for this fixed text) a wrong key's padding.
        Assert.Throws<CryptographicException>(() => ManagedCrypto.DecryptAesCbc(key, iv, cipher[..20]));
        Assert.Throws<CryptographicException>(() => ManagedCrypto.DecryptAesCbc(key, iv, []));
        Assert.Throws<CryptographicException>(() => ManagedCrypto.DecryptAesCbc(Bytes(32, 9), iv, cipher));
    }
}
