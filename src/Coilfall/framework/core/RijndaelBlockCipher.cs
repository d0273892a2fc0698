namespace QV;

/// <summary>
/// The Rijndael block function for 128-, 192- and 256-bit blocks and 16-, 24- or 32-byte keys (with
/// 128-bit blocks it is AES). Kept small and byte-oriented: the save records encrypt a few hundred
/// bytes at a time, and a run that saves maps no cryptography library at all (the general library
/// this replaced kept about 2 MiB of its metadata resident for this one class, and the platform's
/// AES loads OpenSSL). Chaining and padding are the caller's (<see cref="Encrypter"/>).
/// </summary>
internal sealed class RijndaelBlockCipher
{
    private static readonly byte[] Sbox = new byte[256];
    private static readonly byte[] InverseSbox = new byte[256];

    private readonly int columns;
    private readonly int rounds;
    private readonly byte[] roundKeys;
    private readonly int[] shifts;

    static RijndaelBlockCipher()
    {
        // The S-box from its definition: the multiplicative inverse in GF(2^8) (0 for 0), then the
        // affine map. p runs over every non-zero element as powers of 3, q over their inverses.
        byte p = 1, q = 1;
        do
        {
            p = (byte)(p ^ (p << 1) ^ ((p & 0x80) != 0 ? 0x1B : 0));
            q ^= (byte)(q << 1);
            q ^= (byte)(q << 2);
            q ^= (byte)(q << 4);
            if ((q & 0x80) != 0)
            {
                q ^= 0x09;
            }
            byte s = (byte)(q ^ RotateLeft(q, 1) ^ RotateLeft(q, 2) ^ RotateLeft(q, 3) ^ RotateLeft(q, 4) ^ 0x63);
            Sbox[p] = s;
        }
        while (p != 1);
        Sbox[0] = 0x63;
        for (int i = 0; i < 256; i++)
        {
            InverseSbox[Sbox[i]] = (byte)i;
        }
    }

    /// <param name="key">16, 24 or 32 bytes.</param>
    /// <param name="blockBytes">16, 24 or 32.</param>
    public RijndaelBlockCipher(ReadOnlySpan<byte> key, int blockBytes)
    {
        if (key.Length is not (16 or 24 or 32))
        {
            throw new ArgumentException($"A Rijndael key is 16, 24 or 32 bytes, not {key.Length}.", nameof(key));
        }
        if (blockBytes is not (16 or 24 or 32))
        {
            throw new ArgumentException($"A Rijndael block is 16, 24 or 32 bytes, not {blockBytes}.", nameof(blockBytes));
        }
        columns = blockBytes / 4;
        int keyWords = key.Length / 4;
        rounds = Math.Max(columns, keyWords) + 6;
        // Row r moves left by shifts[r] columns; the larger blocks move rows 2 and 3 further.
        shifts = columns == 8 ? [0, 1, 3, 4] : [0, 1, 2, 3];
        roundKeys = ExpandKey(key, keyWords, columns * (rounds + 1));
    }

    public int BlockBytes => columns * 4;

    /// <summary>Encrypts one block in place.</summary>
    public void EncryptBlock(Span<byte> block)
    {
        Span<byte> state = block[..BlockBytes];
        Span<byte> scratch = stackalloc byte[32];
        AddRoundKey(state, 0);
        for (int round = 1; round < rounds; round++)
        {
            SubstituteAndShift(state, scratch, Sbox, inverse: false);
            MixColumns(state);
            AddRoundKey(state, round);
        }
        SubstituteAndShift(state, scratch, Sbox, inverse: false);
        AddRoundKey(state, rounds);
    }

    /// <summary>Decrypts one block in place.</summary>
    public void DecryptBlock(Span<byte> block)
    {
        Span<byte> state = block[..BlockBytes];
        Span<byte> scratch = stackalloc byte[32];
        AddRoundKey(state, rounds);
        for (int round = rounds - 1; round > 0; round--)
        {
            SubstituteAndShift(state, scratch, InverseSbox, inverse: true);
            AddRoundKey(state, round);
            InverseMixColumns(state);
        }
        SubstituteAndShift(state, scratch, InverseSbox, inverse: true);
        AddRoundKey(state, 0);
    }

    private static byte[] ExpandKey(ReadOnlySpan<byte> key, int keyWords, int words)
    {
        byte[] w = new byte[words * 4];
        key.CopyTo(w);
        byte roundConstant = 1;
        Span<byte> t = stackalloc byte[4];
        for (int i = keyWords; i < words; i++)
        {
            w.AsSpan((i - 1) * 4, 4).CopyTo(t);
            if (i % keyWords == 0)
            {
                byte first = t[0];
                t[0] = (byte)(Sbox[t[1]] ^ roundConstant);
                t[1] = Sbox[t[2]];
                t[2] = Sbox[t[3]];
                t[3] = Sbox[first];
                roundConstant = Double(roundConstant);
            }
            else if (keyWords > 6 && i % keyWords == 4)
            {
                for (int b = 0; b < 4; b++)
                {
                    t[b] = Sbox[t[b]];
                }
            }
            for (int b = 0; b < 4; b++)
            {
                w[(i * 4) + b] = (byte)(w[((i - keyWords) * 4) + b] ^ t[b]);
            }
        }
        return w;
    }

    // The state is column by column: byte 4c + r is row r of column c, as the block's bytes come.
    private void AddRoundKey(Span<byte> state, int round)
    {
        ReadOnlySpan<byte> key = roundKeys.AsSpan(round * state.Length, state.Length);
        for (int i = 0; i < state.Length; i++)
        {
            state[i] ^= key[i];
        }
    }

    /// <summary>The S-box on every byte and the row shift (to the left, or back to the right).</summary>
    private void SubstituteAndShift(Span<byte> state, Span<byte> scratch, byte[] box, bool inverse)
    {
        Span<byte> copy = scratch[..state.Length];
        state.CopyTo(copy);
        for (int row = 0; row < 4; row++)
        {
            int shift = inverse ? columns - shifts[row] : shifts[row];
            for (int column = 0; column < columns; column++)
            {
                state[(column * 4) + row] = box[copy[(((column + shift) % columns) * 4) + row]];
            }
        }
    }

    private void MixColumns(Span<byte> state)
    {
        for (int c = 0; c < columns * 4; c += 4)
        {
            byte a0 = state[c], a1 = state[c + 1], a2 = state[c + 2], a3 = state[c + 3];
            state[c] = (byte)(Double(a0) ^ Double(a1) ^ a1 ^ a2 ^ a3);
            state[c + 1] = (byte)(a0 ^ Double(a1) ^ Double(a2) ^ a2 ^ a3);
            state[c + 2] = (byte)(a0 ^ a1 ^ Double(a2) ^ Double(a3) ^ a3);
            state[c + 3] = (byte)(Double(a0) ^ a0 ^ a1 ^ a2 ^ Double(a3));
        }
    }

    private void InverseMixColumns(Span<byte> state)
    {
        for (int c = 0; c < columns * 4; c += 4)
        {
            byte a0 = state[c], a1 = state[c + 1], a2 = state[c + 2], a3 = state[c + 3];
            state[c] = (byte)(Multiply(a0, 14) ^ Multiply(a1, 11) ^ Multiply(a2, 13) ^ Multiply(a3, 9));
            state[c + 1] = (byte)(Multiply(a0, 9) ^ Multiply(a1, 14) ^ Multiply(a2, 11) ^ Multiply(a3, 13));
            state[c + 2] = (byte)(Multiply(a0, 13) ^ Multiply(a1, 9) ^ Multiply(a2, 14) ^ Multiply(a3, 11));
            state[c + 3] = (byte)(Multiply(a0, 11) ^ Multiply(a1, 13) ^ Multiply(a2, 9) ^ Multiply(a3, 14));
        }
    }

    /// <summary>Multiplication by x (2) in GF(2^8) modulo x^8 + x^4 + x^3 + x + 1.</summary>
    private static byte Double(byte a) => (byte)((a << 1) ^ ((a & 0x80) != 0 ? 0x1B : 0));

    private static byte Multiply(byte a, int b)
    {
        byte product = 0;
        for (; b != 0; b >>= 1, a = Double(a))
        {
            if ((b & 1) != 0)
            {
                product ^= a;
            }
        }
        return product;
    }

    private static byte RotateLeft(byte b, int n) => (byte)((b << n) | (b >> (8 - n)));
}
