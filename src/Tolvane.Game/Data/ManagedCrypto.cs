using System.Security.Cryptography;
using Org.BouncyCastle.Crypto;
using Org.BouncyCastle.Crypto.Digests;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Generators;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Paddings;
using Org.BouncyCastle.Crypto.Parameters;

namespace Tolvane.Game.Data;

/// <summary>
/// The save's cipher and the game's fingerprints, in managed code: on Linux the runtime's own cryptography is
/// OpenSSL, whose library would stay loaded for the whole run (about 4 MB) for a few small files read and written.
/// The same standard algorithms, so every save, replay, pack and daily level reads and hashes as before.
/// </summary>
internal static class ManagedCrypto
{
    /// <summary>SHA-256 of <paramref name="data"/> into <paramref name="digest"/> (32 bytes).</summary>
    public static void Sha256(ReadOnlySpan<byte> data, Span<byte> digest)
    {
        var d = new Sha256Digest();
        d.BlockUpdate(data);
        d.DoFinal(digest);
    }

    /// <summary>SHA-256 of <paramref name="data"/>.</summary>
    public static byte[] Sha256(ReadOnlySpan<byte> data)
    {
        var digest = new byte[32];
        Sha256(data, digest);
        return digest;
    }

    /// <summary>SHA-256 over data given in parts.</summary>
    public sealed class Sha256Hash
    {
        private readonly Sha256Digest _digest = new();

        public void Append(ReadOnlySpan<byte> data) => _digest.BlockUpdate(data);

        /// <summary>The digest of everything appended (32 bytes); the hash starts again empty.</summary>
        public byte[] Finish()
        {
            var digest = new byte[32];
            _digest.DoFinal(digest);
            return digest;
        }
    }

    /// <summary>PBKDF2 with HMAC-SHA1: <paramref name="length"/> bytes derived from the password and salt.</summary>
    public static byte[] Pbkdf2Sha1(byte[] password, byte[] salt, int iterations, int length)
    {
        var generator = new Pkcs5S2ParametersGenerator(new Sha1Digest());
        generator.Init(password, salt, iterations);
        return ((KeyParameter)generator.GenerateDerivedMacParameters(length * 8)).GetKey();
    }

    /// <summary>AES in CBC mode with PKCS #7 padding.</summary>
    public static byte[] EncryptAesCbc(byte[] key, byte[] iv, byte[] plain) => AesCbc(true, key, iv, plain);

    /// <summary>The inverse of <see cref="EncryptAesCbc"/>; a <see cref="CryptographicException"/> when the text is not such a cipher text.</summary>
    public static byte[] DecryptAesCbc(byte[] key, byte[] iv, byte[] cipher) => AesCbc(false, key, iv, cipher);

    private static byte[] AesCbc(bool encrypt, byte[] key, byte[] iv, byte[] input)
    {
        // Padding makes every cipher text one block or more, whole blocks; the runtime's cipher refuses any other.
        if (!encrypt && (input.Length == 0 || input.Length % 16 != 0))
            throw new CryptographicException("not a cipher text: " + input.Length + " bytes is no whole number of blocks");
        var cipher = new PaddedBufferedBlockCipher(new CbcBlockCipher(new AesEngine()), new Pkcs7Padding());
        cipher.Init(encrypt, new ParametersWithIV(new KeyParameter(key), iv));
        try
        {
            return cipher.DoFinal(input);
        }
        catch (CryptoException e)
        {
            // Bad padding or a length that is no whole number of blocks: what the runtime's cipher throws for them.
            throw new CryptographicException("not a cipher text of this key: " + e.Message, e);
        }
    }
}
