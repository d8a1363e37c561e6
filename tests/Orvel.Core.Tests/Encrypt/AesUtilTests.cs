/*
 * Checks AES-256 in CBC mode with PKCS#7 padding as AesUtil offers it, for byte arrays and for a
 * file path. Published vectors and the platform's own Aes class are the references for ciphertext,
 * and round trips then check both decrypting forms. The other tests pin down the failures: a wrong
 * IV, a wrong key, cut ciphertext, empty or null data, and the order in which bad arguments are
 * reported. The shared key, IV and vectors are only read, so a test that needs a different key or
 * IV derives a new array.
 */
using System.Security.Cryptography;
using Orvel.Core.Encrypt.Shared;

namespace Orvel.Core.Tests.Encrypt;

public class AesUtilTests
{
    // NIST SP 800-38A, F.2.5 / F.2.6 CBC-AES256.
    private static readonly byte[] NistKey = Convert.FromHexString("603deb1015ca71be2b73aef0857d77811f352c073b6108d72d9810a30914dff4");
    private static readonly byte[] NistIv = Convert.FromHexString("000102030405060708090a0b0c0d0e0f");
    private static readonly byte[] NistPlain = Convert.FromHexString(
        "6bc1bee22e409f96e93d7e117393172aae2d8a571e03ac9c9eb76fac45af8e51" +
        "30c81c46a35ce411e5fbc1191a0a52eff69f2445df4f9b17ad2b417be66c3710");
    private static readonly byte[] NistCipher = Convert.FromHexString(
        "f58c4c04d6e5f1ba779eabfb5f7bfbd69cfc4e967edb808d679f777bc6702c7d" +
        "39f23369a9d9bacfa530e26304231461b2eb05e2c39be9fcda6c19078c6a9d1b");

    [Fact]
    public void MatchesNistVectorsThenAddsAFullPaddingBlock()
    {
        // The plaintext is exactly four blocks, and PKCS#7 pads even whole blocks, so the result
        // is 64 + 16 = 80 bytes.
        byte[] encrypted = AesUtil.AesEncrypt(NistPlain, NistKey, NistIv);

        Assert.Equal(80, encrypted.Length);
        // The published vectors carry no padding, so only the first 64 bytes can be compared with
        // them.
        Assert.Equal(NistCipher, encrypted[..64]);
        // The padding block is sixteen 0x10 bytes chained on the last ciphertext block.
        byte[] chained = NistCipher[48..].Select(b => (byte)(b ^ 0x10)).ToArray();
        // One raw ECB call on the XORed block repeats a single CBC step without using any CBC
        // code. PaddingMode.None matters: with padding, the 16-byte input would give 32 bytes and
        // the comparison would fail.
        using var ecb = Aes.Create();
        ecb.Key = NistKey;
        Assert.Equal(ecb.EncryptEcb(chained, PaddingMode.None), encrypted[64..]);

        Assert.Equal(NistPlain, AesUtil.AesDecrypt(encrypted, NistKey, NistIv));
    }

    /// <summary>
    /// The expected length is (plain / 16 + 1) * 16 with whole-number division: 15 gives 16, 16
    /// gives 32, and 70,001 gives 4,376 * 16 = 70,016.
    /// </summary>
    [Theory]
    [InlineData(0, 16)]
    [InlineData(1, 16)]
    [InlineData(15, 16)]
    [InlineData(16, 32)]
    [InlineData(31, 32)]
    [InlineData(1000, 1008)]
    [InlineData(65_536, 65_552)]
    [InlineData(70_001, 70_016)]
    public void RoundTripsInBothFormsWithPkcs7Length(int plainLength, int cipherLength)
    {
        byte[] plain = new byte[plainLength];
        // Seeding with the length gives each row the same data on every run, so a failure can be
        // repeated.
        new Random(plainLength).NextBytes(plain);
        byte[] encrypted = AesUtil.AesEncrypt(plain, NistKey, NistIv);
        Assert.Equal(cipherLength, encrypted.Length);
        Assert.Equal(plain, AesUtil.AesDecrypt(encrypted, NistKey, NistIv));

        string path = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, encrypted);
            Assert.Equal(plain, AesUtil.AesDecrypt(path, NistKey, NistIv));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void WrongIvGarblesOnlyTheFirstBlock()
    {
        // 100 bytes pad to 112, seven blocks. The IV enters only the first, so the padding in the
        // last stays valid and decryption does not throw.
        byte[] plain = new byte[100];
        new Random(7).NextBytes(plain);
        byte[] encrypted = AesUtil.AesEncrypt(plain, NistKey, NistIv);
        byte[] otherIv = NistIv.Select(b => (byte)(b ^ 0x5a)).ToArray();

        byte[] decrypted = AesUtil.AesDecrypt(encrypted, NistKey, otherIv);

        Assert.Equal(plain.Length, decrypted.Length);
        Assert.Equal(plain[16..], decrypted[16..]);
        for (int i = 0; i < 16; i++)
        {
            // In CBC the first block is XORed with the IV, so each byte differs by the IV difference.
            Assert.Equal((byte)(plain[i] ^ 0x5a), decrypted[i]);
        }
    }

    [Fact]
    public void WrongKeyOrTruncatedCiphertextFailsInTheFinalBlock()
    {
        byte[] encrypted = AesUtil.AesEncrypt(new byte[100], NistKey, NistIv);
        // Flips every key bit. A wrong key can leave valid-looking padding by chance, about once
        // in 256, so key, IV and data are all fixed to make the outcome the same on each run.
        byte[] otherKey = NistKey.Select(b => (byte)~b).ToArray();
        // Long ciphertexts take the exact-length route; a wrong key still fails in their final block.
        Assert.ThrowsAny<CryptographicException>(() => AesUtil.AesDecrypt(AesUtil.AesEncrypt(new byte[100_000], NistKey, NistIv), otherKey, NistIv));
        string path = Path.GetTempFileName();
        try
        {
            Assert.ThrowsAny<CryptographicException>(() => AesUtil.AesDecrypt(encrypted, otherKey, NistIv));
            // 111 of the 112 bytes are not a whole number of blocks, so this must fail even with
            // the right key.
            Assert.ThrowsAny<CryptographicException>(() => AesUtil.AesDecrypt(encrypted[..^1], NistKey, NistIv));
            File.WriteAllBytes(path, encrypted);
            Assert.ThrowsAny<CryptographicException>(() => AesUtil.AesDecrypt(path, otherKey, NistIv));
            // The file form gets the same treatment with 109 bytes, again ending inside a block.
            File.WriteAllBytes(path, encrypted[..^3]);
            Assert.ThrowsAny<CryptographicException>(() => AesUtil.AesDecrypt(path, NistKey, NistIv));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void KeysChangedInPlaceOrUsedOnOtherThreadsGiveTheirOwnCiphertext()
    {
        byte[] plain = new byte[100];
        new Random(9).NextBytes(plain);
        // Works on a copy, because the key is changed in place below and NistKey is shared by the
        // other tests.
        byte[] key = NistKey.ToArray();
        byte[] first = AesUtil.AesEncrypt(plain, key, NistIv);
        // The same array with other bytes is another key, not the one whose schedule this thread holds.
        key[0] ^= 1;
        byte[] second = AesUtil.AesEncrypt(plain, key, NistIv);
        // The reference proves that the new key was used; the inequality below only proves that
        // the output changed.
        Assert.Equal(Reference(plain, key), second);
        Assert.NotEqual(first, second);

        // Byte b of key i is b * 7 + i modulo 256, so key 0 starts 0, 7, 14 and key 1 starts 1, 8,
        // 15.
        byte[][] keys = Enumerable.Range(0, 8).Select(i => Enumerable.Range(0, 32).Select(b => (byte)(b * 7 + i)).ToArray()).ToArray();
        // Neighbouring indexes use different keys, and each key comes up 50 times, so key state
        // leaking between calls or threads would show as wrong ciphertext.
        Parallel.For(0, 400, i =>
        {
            byte[] k = keys[i % keys.Length];
            byte[] encrypted = AesUtil.AesEncrypt(plain, k, NistIv);
            Assert.Equal(Reference(plain, k), encrypted);
            Assert.Equal(plain, AesUtil.AesDecrypt(encrypted, k, NistIv));
        });
    }

    [Fact]
    public void EmptyCiphertextGivesEmptyPlaintextInBothForms()
    {
        // Encryption gives at least 16 bytes even for empty input, so empty ciphertext is a case
        // of its own: it must give an empty array, not a padding error.
        Assert.Empty(AesUtil.AesDecrypt(Array.Empty<byte>(), NistKey, NistIv));
        // GetTempFileName creates the file with zero bytes, so nothing has to be written before
        // the read.
        string path = Path.GetTempFileName();
        try
        {
            Assert.Empty(AesUtil.AesDecrypt(path, NistKey, NistIv));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void MissingFileAndNullDataPropagate()
    {
        string missing = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"));
        Assert.Throws<FileNotFoundException>(() => AesUtil.AesDecrypt(missing, NistKey, NistIv));
        // Key and IV are valid here, so the call gets past their validation and fails on the data
        // itself. Assert.Throws wants this exact exception type.
        Assert.Throws<NullReferenceException>(() => AesUtil.AesEncrypt(null!, NistKey, NistIv));
        // The cast selects the byte array overload, since a bare null would also fit the path
        // overload.
        Assert.Throws<NullReferenceException>(() => AesUtil.AesDecrypt((byte[])null!, NistKey, NistIv));
    }

    /// <summary>
    /// Rows with two faults fix the order of the checks: a null key is reported before a null IV,
    /// and a 16-byte key before a 15-byte IV. When a null flag is true, the length beside it is
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData(true, false, 32, 16, typeof(ArgumentNullException), "key", "AES key cannot be null")]
    [InlineData(true, true, 32, 16, typeof(ArgumentNullException), "key", "AES key cannot be null")]
    [InlineData(false, true, 32, 16, typeof(ArgumentNullException), "iv", "AES IV cannot be null")]
    [InlineData(false, false, 31, 16, typeof(ArgumentException), "key", "AES-256 requires a 32-byte key, got 31 bytes")]
    [InlineData(false, false, 16, 15, typeof(ArgumentException), "key", "AES-256 requires a 32-byte key, got 16 bytes")]
    [InlineData(false, false, 32, 12, typeof(ArgumentException), "iv", "AES CBC requires a 16-byte IV, got 12 bytes")]
    public void ValidationOrderAndMessages(bool nullKey, bool nullIv, int keyLength, int ivLength, Type kind, string parameter, string message)
    {
        byte[] key = nullKey ? null! : new byte[keyLength];
        byte[] iv = nullIv ? null! : new byte[ivLength];
        string missing = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"));

        foreach (Action call in new Action[]
        {
            () => AesUtil.AesEncrypt(new byte[8], key, iv),
            () => AesUtil.AesDecrypt(new byte[16], key, iv),
            // Validation comes before the file is touched, so a missing file still reports the key.
            () => AesUtil.AesDecrypt(missing, key, iv),
        })
        {
            // Assert.Throws compares the exact type, so the null rows cannot pass with a plain
            // ArgumentException; the cast fits both kinds because ArgumentNullException derives
            // from it.
            var error = (ArgumentException)Assert.Throws(kind, call);
            Assert.Equal(parameter, error.ParamName);
            // The framework appends the parameter name to the message, so only the start is
            // compared.
            Assert.StartsWith(message + " (Parameter", error.Message);
        }
    }

    /// <summary>
    /// Encrypts with the platform's one-shot CBC call under NistIv, so a result is comparable only
    /// with ciphertext made under that same IV.
    /// </summary>
    private static byte[] Reference(byte[] plain, byte[] key)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        return aes.EncryptCbc(plain, NistIv, PaddingMode.PKCS7);
    }
}
