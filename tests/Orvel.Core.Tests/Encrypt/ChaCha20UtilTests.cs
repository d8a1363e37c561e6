/*
 * Checks ChaCha20Util from the single keystream block up to the public encrypting and decrypting
 * forms. RFC 8439 vectors fix the block function and the starting counter, and the BouncyCastle
 * engine in CipherPathChecks is the reference for each vector path and for random inputs. The last
 * tests cover the order of argument validation, null data and a missing file.
 */
using Orvel.Core.Encrypt.Shared;

namespace Orvel.Core.Tests.Encrypt;

public class ChaCha20UtilTests
{
    private static readonly byte[] ZeroKey = new byte[32];
    private static readonly byte[] ZeroNonce = new byte[12];

    // RFC 8439 appendix A.1 / A.2, test vector 1: all-zero key and nonce, counter 0.
    private static readonly byte[] Vector1 = Convert.FromHexString(
        "76b8e0ada0f13d90405d6ae55386bd28bdd219b8a08ded1aa836efcc8b770dc7" +
        "da41597c5157488d7724e03fb8d84a376a43b8f41518a11cc387b669b2ee6586");

    [Fact]
    public void BlockFunctionMatchesRfc8439Section232()
    {
        // The key is the bytes 0 to 31 in order, as in the vector.
        byte[] key = Enumerable.Range(0, 32).Select(i => (byte)i).ToArray();
        byte[] nonce = Convert.FromHexString("000000090000004a00000000");
        byte[] expected = Convert.FromHexString(
            "10f1e7e4d13b5915500fdd1fa32071c4c7d1f4c733c068030422aa9ac3d46c4e" +
            "d2826446079faa0914c2d705d98b02a2b5129cd1de164eb9cbd083e8a2503c4e");
        byte[] block = new byte[64];

        // This vector starts at counter 1, whereas the encrypting form starts at 0, so the counter
        // is passed explicitly.
        ChaCha20Util.Block(key, nonce, 1, block);

        Assert.Equal(expected, block);
    }

    [Fact]
    public void TestVector1UsesCounterZero()
    {
        byte[] block = new byte[64];
        ChaCha20Util.Block(ZeroKey, ZeroNonce, 0, block);
        Assert.Equal(Vector1, block);

        // A.2 vector 1: 64 zero bytes of plaintext encrypt to the keystream itself.
        Assert.Equal(Vector1, ChaCha20Util.ChaCha20Encrypt(new byte[64], ZeroKey, ZeroNonce));
    }

    /// <summary>
    /// The path travels as an int and is cast back in the body. The check returns null on success
    /// and otherwise a text with the first failing length, so Assert.Null shows that text in the
    /// test output.
    /// </summary>
    [Theory]
    [InlineData((int)ChaCha20Util.SimdPath.Vector512)]
    [InlineData((int)ChaCha20Util.SimdPath.Vector256)]
    [InlineData((int)ChaCha20Util.SimdPath.Vector128)]
    [InlineData((int)ChaCha20Util.SimdPath.Scalar)]
    public void EveryPathMatchesReferenceEngineForAllLengthsUpTo4200(int widest)
    {
        Assert.Null(CipherPathChecks.ChaCha20((ChaCha20Util.SimdPath)widest));
    }

    [Fact]
    public void PublicFormsMatchReferenceEngineOnRandomInputs()
    {
        // A fixed seed repeats the same 40 trials on each run. Key, nonce and data come from this
        // one generator, so reordering the draws changes the inputs.
        var random = new Random(20);
        string path = Path.GetTempFileName();
        try
        {
            for (int trial = 0; trial < 40; trial++)
            {
                byte[] key = RandomBytes(random, 32);
                byte[] nonce = RandomBytes(random, 12);
                // The upper bound is exclusive, so lengths run from 0 to 4200.
                byte[] data = RandomBytes(random, random.Next(0, 4201));
                // Kept apart from data so that the check below can show that encryption leaves its
                // input unchanged.
                byte[] original = data.ToArray();
                byte[] reference = CipherPathChecks.ReferenceChaCha20(data, key, nonce);

                byte[] encrypted = ChaCha20Util.ChaCha20Encrypt(data, key, nonce);
                Assert.Equal(reference, encrypted);
                Assert.Equal(original, data);

                // Decryption XORs with the same keystream, so it needs the key and nonce used for
                // encryption.
                Assert.Equal(original, ChaCha20Util.ChaCha20Decrypt(encrypted, key, nonce));
                // WriteAllBytes replaces the whole file, so a shorter trial keeps no tail from a
                // longer one.
                File.WriteAllBytes(path, encrypted);
                Assert.Equal(original, ChaCha20Util.ChaCha20Decrypt(path, key, nonce));
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void LengthsAndBlockCounters()
    {
        // There is no padding, so empty input gives empty output.
        Assert.Empty(ChaCha20Util.ChaCha20Encrypt([], ZeroKey, ZeroNonce));

        // 65 bytes take a second block: its first byte comes from counter 1.
        byte[] output = ChaCha20Util.ChaCha20Encrypt(new byte[65], ZeroKey, ZeroNonce);
        // The plaintext is all zeros, so the output is bare keystream: bytes 0 to 63 are block 0,
        // and byte 64 is the first byte of block 1.
        byte[] second = new byte[64];
        ChaCha20Util.Block(ZeroKey, ZeroNonce, 1, second);
        Assert.Equal(Vector1, output[..64]);
        Assert.Equal(second[0], output[64]);
    }

    /// <summary>
    /// Rows with two faults fix the order: a null key comes before a null nonce, and a 16-byte key
    /// before an 11-byte nonce. A true null flag overrides the length beside it.
    /// </summary>
    [Theory]
    [InlineData(true, false, 32, 12, typeof(ArgumentNullException), "key", "ChaCha20 key cannot be null")]
    [InlineData(true, true, 32, 12, typeof(ArgumentNullException), "key", "ChaCha20 key cannot be null")]
    [InlineData(false, true, 32, 12, typeof(ArgumentNullException), "nonce", "ChaCha20 nonce cannot be null")]
    [InlineData(false, false, 31, 12, typeof(ArgumentException), "key", "ChaCha20 requires a 32-byte key, got 31 bytes")]
    [InlineData(false, false, 16, 11, typeof(ArgumentException), "key", "ChaCha20 requires a 32-byte key, got 16 bytes")]
    [InlineData(false, false, 32, 16, typeof(ArgumentException), "nonce", "ChaCha20 requires a 12-byte nonce, got 16 bytes")]
    public void ValidationOrderAndMessages(bool nullKey, bool nullNonce, int keyLength, int nonceLength, Type kind, string parameter, string message)
    {
        byte[] key = nullKey ? null! : new byte[keyLength];
        byte[] nonce = nullNonce ? null! : new byte[nonceLength];
        string missing = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"));

        foreach (Action call in new Action[]
        {
            () => ChaCha20Util.ChaCha20Encrypt(new byte[8], key, nonce),
            () => ChaCha20Util.ChaCha20Decrypt(new byte[8], key, nonce),
            // Validation comes before the file is touched, so a missing file still reports the key.
            () => ChaCha20Util.ChaCha20Decrypt(missing, key, nonce),
        })
        {
            // Assert.Throws compares the exact type, so a null argument must give
            // ArgumentNullException itself; the cast to its base class gives access to ParamName.
            var error = (ArgumentException)Assert.Throws(kind, call);
            Assert.Equal(parameter, error.ParamName);
            // Only the start is compared, because the framework appends the parameter name.
            Assert.StartsWith(message + " (Parameter", error.Message);
        }
    }

    [Fact]
    public void BadInputsBeyondValidation()
    {
        // Key and nonce are valid, so validation passes and the null data itself causes the
        // exception.
        Assert.Throws<NullReferenceException>(() => ChaCha20Util.ChaCha20Encrypt(null!, ZeroKey, ZeroNonce));
        string missing = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"));
        Assert.Throws<FileNotFoundException>(() => ChaCha20Util.ChaCha20Decrypt(missing, ZeroKey, ZeroNonce));
    }

    /// <summary>
    /// Draws from the caller's generator, so the order of calls decides which bytes each array
    /// gets.
    /// </summary>
    private static byte[] RandomBytes(Random random, int length)
    {
        byte[] bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }
}
