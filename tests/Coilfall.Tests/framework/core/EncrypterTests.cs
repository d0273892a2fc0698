/*
 * Checks the Encrypter and EncrypterExtension helpers against independent references: published
 * vectors, the platform's Aes, BouncyCastle's Rijndael engine and a chaining loop written by hand.
 * The Rijndael calls must pad with zeros and the AES calls with PKCS#7, yet both decryptions must
 * return the full ciphertext length with 0x00 where the padding was, so tests compare the
 * plaintext prefix and the tail apart. Keys go in as raw bytes or as text whose UTF-8 bytes are
 * the key. The tests share only constants, data tables and small helpers, so they need no
 * particular order.
 */
using System.Security.Cryptography;
using System.Text;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Parameters;
using QV;

namespace Orvel.Coilfall.Tests.Framework.Core;

public sealed class EncrypterTests
{
    /// <summary>
    /// Text keys count in UTF-8 bytes, so these ASCII strings of 16, 24 and 32 characters are valid
    /// key lengths as they stand. One more character, or a non-ASCII one, changes the byte count
    /// and gets the key rejected.
    /// </summary>
    private const string Key16 = "0123456789abcdef";
    private const string Key24 = "0123456789abcdefghijklmn";
    private const string Key32 = "0123456789abcdefghijklmnopqrstuv";

    /// <summary>
    /// One 16-byte AES block, used as the IV by both vectors.
    /// </summary>
    private static readonly byte[] NistIV = Convert.FromHexString("000102030405060708090a0b0c0d0e0f");

    /// <summary>
    /// Exactly four 16-byte blocks. Zero padding therefore adds nothing to it while PKCS#7 adds a
    /// whole block, and both NIST tests rely on that difference.
    /// </summary>
    private static readonly byte[] NistPlaintext = Convert.FromHexString(
        "6bc1bee22e409f96e93d7e117393172a" + "ae2d8a571e03ac9c9eb76fac45af8e51" +
        "30c81c46a35ce411e5fbc1191a0a52ef" + "f69f2445df4f9b17ad2b417be66c3710");

    // NIST SP 800-38A, F.2.1 (CBC-AES128) and F.2.5 (CBC-AES256).
    public static TheoryData<string, string, string> NistCbcVectors => new()
    {
        {
            "2b7e151628aed2a6abf7158809cf4f3c",
            "7649abac8119b246cee98e9b12e9197d" + "5086cb9b507219ee95db113a917678b2" +
            "73bed6b8e3c1743b7116e69e22229516" + "3ff1caa1681fac09120eca307586e1a7",
            "F.2.1"
        },
        {
            "603deb1015ca71be2b73aef0857d77811f352c073b6108d72d9810a30914dff4",
            "f58c4c04d6e5f1ba779eabfb5f7bfbd6" + "9cfc4e967edb808d679f777bc6702c7d" +
            "39f23369a9d9bacfa530e26304231461" + "b2eb05e2c39be9fcda6c19078c6a9d1b",
            "F.2.5"
        },
    };

    [Theory]
    [MemberData(nameof(NistCbcVectors))]
    public void AesFamilyMatchesNistVectorsAndAddsOnePkcs7Block(string keyHex, string cipherHex, string vector)
    {
        byte[] key = Convert.FromHexString(keyHex);
        byte[] expected = Convert.FromHexString(cipherHex);

        // The 64 plaintext bytes already fill four blocks, so the AES call appends a fifth: 64 +
        // 16 = 80.
        byte[] cipherText = Encrypter.EncryptByAESWithKeyBytes(NistPlaintext, key, NistIV, 128);

        // The vector name is the assertion's message, so a failure says which of the two cases
        // broke.
        Assert.True(cipherText.Length == 80, vector);
        Assert.Equal(expected, cipherText[..64]);
        // The last block is a full PKCS#7 block of 0x10 bytes, chained from the last NIST block.
        using Aes aes = Aes.Create();
        aes.Key = key;
        // CBC encrypts each block after XOR with the ciphertext block before it. One raw ECB
        // encryption of sixteen 0x10 bytes XOR ciphertext bytes 48 to 63 therefore yields the
        // fifth block without relying on any CBC code.
        Assert.Equal(aes.EncryptEcb(Xor(Enumerable.Repeat((byte)16, 16).ToArray(), expected[48..64]), PaddingMode.None), cipherText[64..]);

        byte[] plain = Encrypter.DecryptByAESWithKeyBytes(cipherText, key, NistIV, 128);
        // The padding is blanked, not cut off: the result keeps all 80 bytes, and the last 16 read
        // 0x00 instead of the 0x10 that was encrypted.
        Assert.Equal(80, plain.Length);
        Assert.Equal(NistPlaintext, plain[..64]);
        Assert.All(plain[64..], b => Assert.Equal(0, b));
    }

    [Theory]
    [MemberData(nameof(NistCbcVectors))]
    public void RijndaelWith128BitBlocksIsAesCbcWithZeroPadding(string keyHex, string cipherHex, string vector)
    {
        byte[] key = Convert.FromHexString(keyHex);

        // With no partial block there is nothing to pad, so the result must equal the published 64
        // bytes with no extra block.
        Assert.Equal(Convert.FromHexString(cipherHex), Encrypter.EncryptWithKeyBytes(NistPlaintext, key, NistIV, 128));

        // 33 bytes reach one byte into a third block, so 15 zero bytes are added and the
        // ciphertext is 48 bytes long.
        byte[] odd = Encoding.UTF8.GetBytes("thirty-three bytes of plain text!");
        using Aes aes = Aes.Create();
        aes.Key = key;
        byte[] expected = aes.EncryptCbc(odd, NistIV, PaddingMode.Zeros);
        Assert.True(expected.SequenceEqual(Encrypter.EncryptWithKeyBytes(odd, key, NistIV, 128)), vector);
    }

    [Theory]
    [InlineData(Key16, 256)]
    [InlineData(Key24, 256)]
    [InlineData(Key32, 256)]
    [InlineData(Key32, 192)]
    [InlineData(Key16, 128)]
    [InlineData(Key24, 128)]
    [InlineData(Key32, 128)]
    public void RijndaelMatchesBlockByBlockChainingOfTheRawCipher(string keyText, int blockSize)
    {
        // The block size is given in bits; the IV must be exactly this many bytes, whatever the
        // key length.
        int blockBytes = blockSize / 8;
        byte[] key = Encoding.UTF8.GetBytes(keyText);
        byte[] iv = Enumerable.Range(0, blockBytes).Select(i => (byte)(0xA0 + i)).ToArray();
        // Two full blocks and 5 bytes force a padded third block: with 32-byte blocks, 69 bytes
        // grow to 96 by 27 zeros.
        byte[] message = Enumerable.Range(0, (2 * blockBytes) + 5).Select(i => (byte)(i * 7)).ToArray();

        // Reference: the raw Rijndael block function, chained by hand, zero padded by hand.
        var raw = new RijndaelEngine(blockSize);
        // The engine transforms single blocks and knows nothing of an IV or of chaining, so the
        // loop below has to supply both.
        raw.Init(true, new KeyParameter(key));
        // A new array is all zeros, so whatever the copied message leaves uncovered is the zero
        // padding.
        byte[] padded = new byte[3 * blockBytes];
        message.CopyTo(padded, 0);
        byte[] expected = new byte[padded.Length];
        // The IV stands in for the ciphertext block that the first block lacks; from then on it is
        // the block just produced.
        byte[] previous = iv;
        for (int offset = 0; offset < padded.Length; offset += blockBytes)
        {
            byte[] block = Xor(padded[offset..(offset + blockBytes)], previous);
            raw.ProcessBlock(block, 0, expected, offset);
            previous = expected[offset..(offset + blockBytes)];
        }

        byte[] cipherText = Encrypter.Encrypt(message, keyText, iv, blockSize);
        Assert.Equal(expected, cipherText);
        // Decryption gives back the padded array, not the message, because the added zeros stay in
        // the result.
        Assert.Equal(padded, Encrypter.Decrypt(cipherText, keyText, iv, blockSize));
    }

    public static TheoryData<int, int> EveryKeyAndBlockSize => new()
    {
        { 16, 128 }, { 24, 128 }, { 32, 128 },
        { 16, 192 }, { 24, 192 }, { 32, 192 },
        { 16, 256 }, { 24, 256 }, { 32, 256 },
    };

    [Theory]
    [MemberData(nameof(EveryKeyAndBlockSize))]
    public void RijndaelAgreesWithAnIndependentImplementationOnRandomAndDamagedMessages(int keyBytes, int blockSize)
    {
        // Reference: BouncyCastle's Rijndael engine in its CBC mode, with the zero padding done here.
        int blockBytes = blockSize / 8;
        // The seed comes from the sizes (24-byte keys with 192-bit blocks give 24192), so each
        // case has its own sequence and a failing trial can be repeated.
        var random = new Random((keyBytes * 1000) + blockSize);
        for (int trial = 0; trial < 60; trial++)
        {
            byte[] key = new byte[keyBytes];
            random.NextBytes(key);
            byte[] iv = new byte[blockBytes];
            random.NextBytes(iv);
            // The upper bound is exclusive, so lengths run from 0 to one byte short of five
            // blocks, with empty and partly filled messages among them.
            byte[] message = new byte[random.Next(5 * blockBytes)];
            random.NextBytes(message);
            // Rounds up to whole blocks by integer division. With 16-byte blocks, 0 stays 0, 16
            // stays 16 and 17 becomes (17 + 15) / 16 * 16 = 32.
            byte[] padded = new byte[(message.Length + blockBytes - 1) / blockBytes * blockBytes];
            message.CopyTo(padded, 0);

            byte[] cipherText = Encrypter.EncryptWithKeyBytes(message, key, iv, blockSize);
            Assert.Equal(ReferenceCbc(forEncryption: true, key, iv, blockSize, padded), cipherText);
            Assert.Equal(padded, Encrypter.DecryptWithKeyBytes(cipherText, key, iv, blockSize));

            // A damaged ciphertext (bytes changed, or whole blocks dropped or repeated) decrypts to
            // exactly what the reference makes of it.
            byte[] damaged = random.Next(3) switch
            {
                0 when cipherText.Length > 0 => Damage(cipherText, random),
                1 when cipherText.Length > blockBytes => cipherText[blockBytes..],
                _ => [.. cipherText, .. cipherText],
            };
            // Each kind of damage keeps the length a multiple of the block, so decryption is not
            // refused. CBC with zero padding has no check that could notice the change, so garbled
            // plaintext is the expected answer. An empty ciphertext falls to the last arm and
            // stays empty.
            Assert.Equal(ReferenceCbc(forEncryption: false, key, iv, blockSize, damaged), Encrypter.DecryptWithKeyBytes(damaged, key, iv, blockSize));
        }
    }

    /// <summary>
    /// The input must be whole blocks, since padding is left to the caller; empty input gives empty
    /// output. The cipher object carries the chaining value from one call to the next, so the
    /// blocks must be passed in order.
    /// </summary>
    private static byte[] ReferenceCbc(bool forEncryption, byte[] key, byte[] iv, int blockSize, byte[] input)
    {
        var cbc = new Org.BouncyCastle.Crypto.Modes.CbcBlockCipher(new RijndaelEngine(blockSize));
        cbc.Init(forEncryption, new ParametersWithIV(new KeyParameter(key), iv));
        byte[] output = new byte[input.Length];
        for (int offset = 0; offset < input.Length; offset += blockSize / 8)
        {
            cbc.ProcessBlock(input, offset, output, offset);
        }
        return output;
    }

    /// <summary>
    /// Makes one to three hits on a copy, leaving the caller's array as it was. The XOR value is
    /// never 0, so each hit alters the byte it lands on. The input must not be empty, or there is
    /// no index to hit.
    /// </summary>
    private static byte[] Damage(byte[] bytes, Random random)
    {
        byte[] copy = (byte[])bytes.Clone();
        for (int i = random.Next(1, 4); i > 0; i--)
        {
            copy[random.Next(copy.Length)] ^= (byte)random.Next(1, 256);
        }
        return copy;
    }

    [Fact]
    public void RijndaelWith128BitBlocksAgreesWithThePlatformAesForEveryLengthKeyAndIV()
    {
        // Rijndael with 128-bit blocks is AES: the platform's AES is the reference.
        var random = new Random(1903);
        // 0 to 80 covers the empty message, every remainder within a block and exact multiples up
        // to five blocks.
        for (int length = 0; length <= 80; length++)
        {
            // Next(3) gives 0 to 2, so the key is 16, 24 or 32 bytes long.
            byte[] key = new byte[(random.Next(3) + 2) * 8];
            random.NextBytes(key);
            // About one trial in five passes no IV, which must act like sixteen zero bytes; the
            // reference call below substitutes them.
            byte[]? iv = random.Next(5) == 0 ? null : new byte[16];
            if (iv is not null)
            {
                random.NextBytes(iv);
            }
            byte[] message = new byte[length];
            random.NextBytes(message);

            using Aes aes = Aes.Create();
            aes.Key = key;
            byte[] expected = aes.EncryptCbc(message, iv ?? new byte[16], PaddingMode.Zeros);

            byte[] cipherText = Encrypter.EncryptWithKeyBytes(message, key, iv, 128);
            Assert.Equal(expected, cipherText);
            byte[] plain = Encrypter.DecryptWithKeyBytes(cipherText, key, iv, 128);
            // The result is longer than the message unless it filled its last block, so the prefix
            // must be the message and the rest zeros.
            Assert.Equal(message, plain[..length]);
            Assert.All(plain[length..], b => Assert.Equal(0, b));
        }
    }

    [Fact]
    public void TextFormsWrapBase64AndUtf8AndKeepZeroPaddingAsU0000()
    {
        // Without an argument the IV is 32 bytes, matching the 256-bit block that the text calls
        // below use when no size is given.
        byte[] iv = Encrypter.GetIV();
        string cipherText = Encrypter.Encrypt("héllo", Key32, iv);

        Assert.Equal(32, Convert.FromBase64String(cipherText).Length);
        // "héllo" is 6 UTF-8 bytes; the 256-bit block adds 26 zero bytes.
        Assert.Equal("héllo" + new string('\0', 26), Encrypter.Decrypt(cipherText, Key32, iv));
    }

    /// <summary>
    /// Shows where the two paddings part: an exact multiple stays as it is under zero padding but
    /// gains a block under PKCS#7, so 16 bytes give 16 and 32, and an empty plaintext gives 0 and
    /// 16.
    /// </summary>
    public static TheoryData<int, int, int> LengthCases => new()
    {
        // plaintext bytes, Rijndael-128 ciphertext bytes, AES ciphertext bytes
        { 0, 0, 16 },
        { 5, 16, 16 },
        { 16, 16, 32 },
        { 20, 32, 32 },
        { 32, 32, 48 },
    };

    [Theory]
    [MemberData(nameof(LengthCases))]
    public void PaddingLengthsAndDecryptedLengths(int plainLength, int rijndaelLength, int aesLength)
    {
        // Values start at 1, so no plaintext byte is 0x00 and a zero in the result can only be
        // padding.
        byte[] plain = Enumerable.Range(1, plainLength).Select(i => (byte)i).ToArray();
        byte[] iv = Encrypter.GetIV(128);

        byte[] rijndael = Encrypter.Encrypt(plain, Key16, iv, 128);
        byte[] aes = Encrypter.EncryptByAES(plain, Key16, iv);
        Assert.Equal(rijndaelLength, rijndael.Length);
        Assert.Equal(aesLength, aes.Length);

        // Both decryptions return the ciphertext's length: the plaintext, then 0x00 bytes.
        byte[] expectedRijndael = new byte[rijndaelLength];
        plain.CopyTo(expectedRijndael, 0);
        Assert.Equal(expectedRijndael, Encrypter.Decrypt(rijndael, Key16, iv, 128));
        byte[] expectedAes = new byte[aesLength];
        plain.CopyTo(expectedAes, 0);
        Assert.Equal(expectedAes, Encrypter.DecryptByAES(aes, Key16, iv));
    }

    [Fact]
    public void TrailingZeroBytesOfAPlaintextCannotBeToldFromPadding()
    {
        byte[] iv = Encrypter.GetIV(128);
        // Nothing records the original length. Both inputs fill their block as 1, 2, 3 and
        // thirteen zeros, so the same key and IV give the same ciphertext. A caller whose data may
        // end in zeros has to keep the length itself.
        byte[] withZeros = Encrypter.Encrypt([1, 2, 3, 0, 0], Key16, iv, 128);
        byte[] withoutZeros = Encrypter.Encrypt([1, 2, 3], Key16, iv, 128);

        Assert.Equal(withoutZeros, withZeros);
    }

    [Fact]
    public void WithoutAnIVAllZeroBytesAreUsed()
    {
        byte[] plain = Encoding.UTF8.GetBytes("no iv given here");

        // The substitute IV has the cipher's own block length: 32 bytes for the default Rijndael
        // block, 16 for AES.
        Assert.Equal(Encrypter.Encrypt(plain, Key32, new byte[32]), Encrypter.Encrypt(plain, Key32));
        Assert.Equal(Encrypter.EncryptByAES(plain, Key32, new byte[16]), Encrypter.EncryptByAES(plain, Key32, null));
    }

    [Fact]
    public void AesFamilyWithTextKeyEqualsTheStandardLibrary()
    {
        byte[] plain = RandomNumberGenerator.GetBytes(1000);
        byte[] iv = Encrypter.GetIVForAES();
        using Aes aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(Key32);

        // 1000 bytes are 62 blocks and 8 bytes, so PKCS#7 fills up with eight 0x08 bytes to 1008.
        // The NIST vectors only reach the case of a whole padding block.
        Assert.Equal(aes.EncryptCbc(plain, iv, PaddingMode.PKCS7), Encrypter.EncryptByAES(plain, Key32, iv));
    }

    [Theory]
    [InlineData(256, 32)]
    [InlineData(192, 24)]
    [InlineData(128, 16)]
    public void GetIVHasOneBlockAndIsFresh(int blockSize, int length)
    {
        byte[] first = Encrypter.GetIV(blockSize);
        byte[] second = Encrypter.GetIV(blockSize);

        Assert.Equal(length, first.Length);
        // The comparison is by content, so an IV that was constant or cached between calls would
        // fail here.
        Assert.NotEqual(first, second);
    }

    [Fact]
    public void DefaultIVSizes()
    {
        Assert.Equal(32, Encrypter.GetIV().Length);
        Assert.Equal(16, Encrypter.GetIVForAES().Length);
        Assert.NotEqual(Encrypter.GetIVForAES(), Encrypter.GetIVForAES());
    }

    /// <summary>
    /// The calls are wrapped in delegates so that they throw inside the assertion and not while the
    /// table is built. Length is judged in bytes: sixteen characters with one "é" encode to 17
    /// bytes and are refused like the 17-character key.
    /// </summary>
    public static TheoryData<string, Action> RejectedArguments => new()
    {
        { "17-character key", () => Encrypter.Encrypt(new byte[16], "0123456789abcdefg", new byte[16], 128) },
        { "16 characters, one non-ASCII", () => Encrypter.Encrypt(new byte[16], "0123456789abcdeé", new byte[16], 128) },
        { "empty key", () => Encrypter.Decrypt(new byte[16], "", new byte[16], 128) },
        { "AES 17-character key", () => Encrypter.EncryptByAES(new byte[16], "0123456789abcdefg", new byte[16]) },
        { "AES non-ASCII key", () => Encrypter.DecryptByAES(new byte[16], "0123456789abcdeé", new byte[16]) },
        { "IV of 16 bytes for 256-bit blocks", () => Encrypter.Encrypt(new byte[16], Key32, new byte[16]) },
        { "IV of 32 bytes for 128-bit blocks", () => Encrypter.Decrypt(new byte[16], Key16, new byte[32], 128) },
        { "AES IV of 8 bytes", () => Encrypter.EncryptByAES(new byte[16], Key16, new byte[8]) },
        { "Rijndael block size 160", () => Encrypter.Encrypt(new byte[16], Key16, null, 160) },
        { "Rijndael block size 64", () => Encrypter.GetIV(64) },
        { "AES block size 256", () => Encrypter.EncryptByAES(new byte[16], Key16, new byte[32], 256) },
        { "AES IV block size 192", () => Encrypter.GetIVForAES(192) },
        { "partial ciphertext block", () => Encrypter.Decrypt(new byte[20], Key16, new byte[16], 128) },
        { "AES partial ciphertext block", () => Encrypter.DecryptByAES(new byte[20], Key16, new byte[16]) },
        { "AES bad padding", () => Encrypter.DecryptByAES(BadPaddingCipherText(), Key16, new byte[16]) },
    };

    [Theory]
    [MemberData(nameof(RejectedArguments))]
    public void InvalidArgumentsThrowCryptographicException(string name, Action call)
    {
        // ThrowsAny also accepts types derived from CryptographicException, so the exact subclass
        // is free to differ between platforms.
        Exception e = Assert.ThrowsAny<CryptographicException>(call);
        Assert.False(string.IsNullOrEmpty(e.Message), name);
    }

    [Fact]
    public void InvalidBase64ReachesTheCaller()
    {
        // Text that is not Base64 fails before any decryption and surfaces as FormatException, so
        // callers of the text form must expect it besides CryptographicException.
        Assert.Throws<FormatException>(() => Encrypter.Decrypt("not base64!", Key32));
    }

    // RFC 6070: PBKDF2-HMAC-SHA1 test vectors.
    [Theory]
    [InlineData("password", "salt", 1, 20, "0c0420aeb2698345cf5eac70bf2d83c965ad8ee6")]
    [InlineData("password", "salt", 2, 20, "ea600e44311f192490414fa62d3027f05da0c066")]
    [InlineData("password", "salt", 4096, 20, "4b26e5f19ecd8cad1b1bff6b7839d8b12183b633")]
    [InlineData("passwordPASSWORDpassword", "saltSALTsaltSALTsaltSALTsaltSALTsalt", 4096, 25, "3dd9f6e373395ee4ea7f7ca2e34d7c5ec6114032301f108abc")]
    [InlineData("pass\0word", "sa\0lt", 4096, 16, "56fa6aa75548099dcc37d7f03425e0c3")]
    public void KeyDerivationMatchesRfc6070(string password, string salt, int iterations, int length, string expectedHex)
    {
        // One SHA-1 output is 20 bytes, so the 25-byte row also checks that a second PBKDF2 block
        // is joined on. The rows with \0 would fail if text were cut at the first NUL.
        byte[] derived = EncrypterExtension.DeriveBytes(password, Encoding.UTF8.GetBytes(salt), iterations, length);

        Assert.Equal(Convert.FromHexString(expectedHex), derived);
    }

    [Theory]
    [InlineData(256, 256)]
    [InlineData(128, 128)]
    [InlineData(256, 128)]
    [InlineData(192, 192)]
    public void PasswordFamilyTakesKeyThenIVFromTheDerivedBytes(int keySize, int blockSize)
    {
        const string Password = "correct horse";
        const string Salt = "battery staple";
        byte[] message = Encoding.UTF8.GetBytes("a message that spans a few blocks of any size");
        // A single PBKDF2 run yields key and IV together. For a 256-bit key and 128-bit blocks
        // that is 48 bytes: 0 to 31 the key, 32 to 47 the IV. Changing the hash, the 1000
        // iterations or this order would make existing ciphertexts unreadable.
        byte[] derived = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(Password), Encoding.UTF8.GetBytes(Salt), 1000, HashAlgorithmName.SHA1, (keySize + blockSize) / 8);
        byte[] key = derived[..(keySize / 8)];
        byte[] iv = derived[(keySize / 8)..];

        byte[] cipherText = EncrypterExtension.EncryptByPassword(Password, Salt, message, keySize, blockSize);

        Assert.Equal(Encrypter.EncryptWithKeyBytes(message, key, iv, blockSize), cipherText);
        // Only 128-bit blocks are AES, so the platform can serve as a second reference for those
        // rows alone.
        if (blockSize == 128)
        {
            using Aes aes = Aes.Create();
            aes.Key = key;
            Assert.Equal(aes.EncryptCbc(message, iv, PaddingMode.Zeros), cipherText);
        }
        byte[] plain = EncrypterExtension.DecryptByPassword(Password, Salt, cipherText, keySize, blockSize);
        // The message is 45 bytes: it is padded to 48 for 128-bit and 192-bit blocks and to 64 for
        // 256-bit ones.
        Assert.Equal(message, plain[..message.Length]);
        Assert.All(plain[message.Length..], b => Assert.Equal(0, b));
    }

    [Fact]
    public void PasswordTextFormIsDeterministicAndRoundTrips()
    {
        string first = EncrypterExtension.EncryptByPassword("pw", "salty salt", "user data ✓");
        string second = EncrypterExtension.EncryptByPassword("pw", "salty salt", "user data ✓");

        // The IV is derived from password and salt rather than drawn at random, so equal inputs
        // give equal text and only another salt or password changes it.
        Assert.Equal(first, second);
        Assert.NotEqual(first, EncrypterExtension.EncryptByPassword("pw", "other salt", "user data ✓"));
        // The text form keeps the zero padding as U+0000 characters, which have to be trimmed
        // before comparing.
        Assert.Equal("user data ✓", EncrypterExtension.DecryptByPassword("pw", "salty salt", first).TrimEnd('\0'));
    }

    [Fact]
    public void PasswordFamilyRefusesSaltsShorterThanEightBytes()
    {
        // Throws demands exactly ArgumentException, not a derived type. The next call marks the
        // boundary: eight bytes pass if nothing is thrown.
        Assert.Throws<ArgumentException>(() => EncrypterExtension.EncryptByPassword("pw", "1234567", "x"));
        EncrypterExtension.EncryptByPassword("pw", "12345678", "x");
    }

    /// <summary>
    /// The result has the length of the first array; the second must be at least as long.
    /// </summary>
    private static byte[] Xor(byte[] a, byte[] b)
    {
        byte[] result = new byte[a.Length];
        for (int i = 0; i < a.Length; i++)
        {
            result[i] = (byte)(a[i] ^ b[i]);
        }
        return result;
    }

    // One block whose decryption under Key16 and a zero IV ends in 0x00, which no PKCS#7 block does.
    private static byte[] BadPaddingCipherText()
    {
        using Aes aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(Key16);
        // PaddingMode.None keeps this to one block. With PKCS#7 a well-formed padding block would
        // follow and the decryption would succeed.
        return aes.EncryptCbc(new byte[16], new byte[16], PaddingMode.None);
    }
}
