using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace SlideMerge.Protocol;

/// <summary>
/// MD5 (RFC 1321) for the short texts of the protocol: three per request (the signature and the two
/// key derivations). The platform's MD5 goes through the system crypto library, whose per-call cost is
/// several times the hash itself at these sizes; this one works in place on the stack.
/// </summary>
public static class Md5
{
    /// <summary>The 16-byte digest of <paramref name="data"/> written into <paramref name="digest"/>.</summary>
    public static void Hash(ReadOnlySpan<byte> data, Span<byte> digest)
    {
        // Checked before any work, so a short buffer is left untouched. A longer one is accepted,
        // and only its first 16 bytes are written.
        if (digest.Length < 16) throw new ArgumentException("the digest needs 16 bytes", nameof(digest));
        // The initial chaining values fixed by MD5; changing one changes every digest.
        uint a0 = 0x67452301, b0 = 0xefcdab89, c0 = 0x98badcfe, d0 = 0x10325476;
        // Integer division leaves 0 to 63 bytes for the tail. Empty input gives 0 here and is
        // hashed wholly from the padding.
        var full = data.Length / 64;
        for (var blk = 0; blk < full; blk++) Block(data.Slice(blk * 64, 64), ref a0, ref b0, ref c0, ref d0);

        // The tail, the 0x80 marker, zeros and the bit length fill one or two final blocks.
        Span<byte> tail = stackalloc byte[128];
        // The padding between marker and length must be zero, and the language doesn't promise
        // that stackalloc memory is.
        tail.Clear();
        var rest = data[(full * 64)..];
        rest.CopyTo(tail);
        tail[rest.Length] = 0x80;
        // The marker takes 1 byte and the length 8. With 55 bytes left, 55 + 9 = 64 still fits one
        // block; with 56 the sum is 65, so a second block is needed.
        var tailBlocks = rest.Length + 9 <= 64 ? 1 : 2;
        // The length sits in the last 8 bytes of the final block, at offset 56 or 120. The cast
        // applies before the multiplication, so the bit count can't overflow int for large inputs.
        BinaryPrimitives.WriteUInt64LittleEndian(tail.Slice(tailBlocks * 64 - 8, 8), (ulong)data.Length * 8);
        for (var blk = 0; blk < tailBlocks; blk++) Block(tail.Slice(blk * 64, 64), ref a0, ref b0, ref c0, ref d0);

        // All input has been absorbed by now, so digest may overlap data. Little-endian order is
        // part of MD5 and keeps the result the same on any CPU.
        BinaryPrimitives.WriteUInt32LittleEndian(digest, a0);
        BinaryPrimitives.WriteUInt32LittleEndian(digest[4..], b0);
        BinaryPrimitives.WriteUInt32LittleEndian(digest[8..], c0);
        BinaryPrimitives.WriteUInt32LittleEndian(digest[12..], d0);
    }

    // The 64 steps written out, each with its constant and shift: the looped form, with its table reads and
    // its choice of function at every step, took about twice as long, and the signature is hashed per request.
    private static void Block(ReadOnlySpan<byte> block, ref uint a0, ref uint b0, ref uint c0, ref uint d0)
    {
        var m0 = BinaryPrimitives.ReadUInt32LittleEndian(block.Slice(0, 4));
        var m1 = BinaryPrimitives.ReadUInt32LittleEndian(block.Slice(4, 4));
        var m2 = BinaryPrimitives.ReadUInt32LittleEndian(block.Slice(8, 4));
        var m3 = BinaryPrimitives.ReadUInt32LittleEndian(block.Slice(12, 4));
        var m4 = BinaryPrimitives.ReadUInt32LittleEndian(block.Slice(16, 4));
        var m5 = BinaryPrimitives.ReadUInt32LittleEndian(block.Slice(20, 4));
        var m6 = BinaryPrimitives.ReadUInt32LittleEndian(block.Slice(24, 4));
        var m7 = BinaryPrimitives.ReadUInt32LittleEndian(block.Slice(28, 4));
        var m8 = BinaryPrimitives.ReadUInt32LittleEndian(block.Slice(32, 4));
        var m9 = BinaryPrimitives.ReadUInt32LittleEndian(block.Slice(36, 4));
        var m10 = BinaryPrimitives.ReadUInt32LittleEndian(block.Slice(40, 4));
        var m11 = BinaryPrimitives.ReadUInt32LittleEndian(block.Slice(44, 4));
        var m12 = BinaryPrimitives.ReadUInt32LittleEndian(block.Slice(48, 4));
        var m13 = BinaryPrimitives.ReadUInt32LittleEndian(block.Slice(52, 4));
        var m14 = BinaryPrimitives.ReadUInt32LittleEndian(block.Slice(56, 4));
        var m15 = BinaryPrimitives.ReadUInt32LittleEndian(block.Slice(60, 4));
        // Work on copies, because the incoming state is added back after the last step.
        uint a = a0, b = b0, c = c0, d = d0;
        // Each step overwrites its first argument, and the next step reads that new value, so the
        // order can't change. The roles rotate a, d, c, b, and this round takes the words in
        // order, m0 to m15.
        a = F(a, b, c, d, m0 + 0xd76aa478u, 7);
        d = F(d, a, b, c, m1 + 0xe8c7b756u, 12);
        c = F(c, d, a, b, m2 + 0x242070dbu, 17);
        b = F(b, c, d, a, m3 + 0xc1bdceeeu, 22);
        a = F(a, b, c, d, m4 + 0xf57c0fafu, 7);
        d = F(d, a, b, c, m5 + 0x4787c62au, 12);
        c = F(c, d, a, b, m6 + 0xa8304613u, 17);
        b = F(b, c, d, a, m7 + 0xfd469501u, 22);
        a = F(a, b, c, d, m8 + 0x698098d8u, 7);
        d = F(d, a, b, c, m9 + 0x8b44f7afu, 12);
        c = F(c, d, a, b, m10 + 0xffff5bb1u, 17);
        b = F(b, c, d, a, m11 + 0x895cd7beu, 22);
        a = F(a, b, c, d, m12 + 0x6b901122u, 7);
        d = F(d, a, b, c, m13 + 0xfd987193u, 12);
        c = F(c, d, a, b, m14 + 0xa679438eu, 17);
        b = F(b, c, d, a, m15 + 0x49b40821u, 22);
        // Second round: the word index advances by 5 modulo 16 from 1, giving 1, 6, 11, 0 and so
        // on.
        a = G(a, b, c, d, m1 + 0xf61e2562u, 5);
        d = G(d, a, b, c, m6 + 0xc040b340u, 9);
        c = G(c, d, a, b, m11 + 0x265e5a51u, 14);
        b = G(b, c, d, a, m0 + 0xe9b6c7aau, 20);
        a = G(a, b, c, d, m5 + 0xd62f105du, 5);
        d = G(d, a, b, c, m10 + 0x02441453u, 9);
        c = G(c, d, a, b, m15 + 0xd8a1e681u, 14);
        b = G(b, c, d, a, m4 + 0xe7d3fbc8u, 20);
        a = G(a, b, c, d, m9 + 0x21e1cde6u, 5);
        d = G(d, a, b, c, m14 + 0xc33707d6u, 9);
        c = G(c, d, a, b, m3 + 0xf4d50d87u, 14);
        b = G(b, c, d, a, m8 + 0x455a14edu, 20);
        a = G(a, b, c, d, m13 + 0xa9e3e905u, 5);
        d = G(d, a, b, c, m2 + 0xfcefa3f8u, 9);
        c = G(c, d, a, b, m7 + 0x676f02d9u, 14);
        b = G(b, c, d, a, m12 + 0x8d2a4c8au, 20);
        // Third round: the index advances by 3 from 5, giving 5, 8, 11, 14, 1.
        a = H(a, b, c, d, m5 + 0xfffa3942u, 4);
        d = H(d, a, b, c, m8 + 0x8771f681u, 11);
        c = H(c, d, a, b, m11 + 0x6d9d6122u, 16);
        b = H(b, c, d, a, m14 + 0xfde5380cu, 23);
        a = H(a, b, c, d, m1 + 0xa4beea44u, 4);
        d = H(d, a, b, c, m4 + 0x4bdecfa9u, 11);
        c = H(c, d, a, b, m7 + 0xf6bb4b60u, 16);
        b = H(b, c, d, a, m10 + 0xbebfbc70u, 23);
        a = H(a, b, c, d, m13 + 0x289b7ec6u, 4);
        d = H(d, a, b, c, m0 + 0xeaa127fau, 11);
        c = H(c, d, a, b, m3 + 0xd4ef3085u, 16);
        b = H(b, c, d, a, m6 + 0x04881d05u, 23);
        a = H(a, b, c, d, m9 + 0xd9d4d039u, 4);
        d = H(d, a, b, c, m12 + 0xe6db99e5u, 11);
        c = H(c, d, a, b, m15 + 0x1fa27cf8u, 16);
        b = H(b, c, d, a, m2 + 0xc4ac5665u, 23);
        // Fourth round: the index advances by 7 from 0, giving 0, 7, 14, 5.
        a = I(a, b, c, d, m0 + 0xf4292244u, 6);
        d = I(d, a, b, c, m7 + 0x432aff97u, 10);
        c = I(c, d, a, b, m14 + 0xab9423a7u, 15);
        b = I(b, c, d, a, m5 + 0xfc93a039u, 21);
        a = I(a, b, c, d, m12 + 0x655b59c3u, 6);
        d = I(d, a, b, c, m3 + 0x8f0ccc92u, 10);
        c = I(c, d, a, b, m10 + 0xffeff47du, 15);
        b = I(b, c, d, a, m1 + 0x85845dd1u, 21);
        a = I(a, b, c, d, m8 + 0x6fa87e4fu, 6);
        d = I(d, a, b, c, m15 + 0xfe2ce6e0u, 10);
        c = I(c, d, a, b, m6 + 0xa3014314u, 15);
        b = I(b, c, d, a, m13 + 0x4e0811a1u, 21);
        a = I(a, b, c, d, m4 + 0xf7537e82u, 6);
        d = I(d, a, b, c, m11 + 0xbd3af235u, 10);
        c = I(c, d, a, b, m2 + 0x2ad7d2bbu, 15);
        b = I(b, c, d, a, m9 + 0xeb86d391u, 21);
        // Adding the block's result to the incoming state chains the blocks. These sums, like
        // those in the steps, must wrap modulo 2^32; a checked context would throw instead.
        a0 += a;
        b0 += b;
        c0 += c;
        d0 += d;
    }

    /// <summary>
    /// Bitwise choice: where a bit of b is 1 the result takes c's bit, otherwise d's.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint F(uint a, uint b, uint c, uint d, uint mk, int s) => b + BitOperations.RotateLeft(a + ((b & c) | (~b & d)) + mk, s);

    /// <summary>
    /// The same choice with d as selector: b's bit where d is 1, c's where it is 0.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint G(uint a, uint b, uint c, uint d, uint mk, int s) => b + BitOperations.RotateLeft(a + ((d & b) | (~d & c)) + mk, s);

    /// <summary>
    /// Parity: a result bit is 1 when an odd number of the three inputs have it set.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint H(uint a, uint b, uint c, uint d, uint mk, int s) => b + BitOperations.RotateLeft(a + (b ^ c ^ d) + mk, s);

    /// <summary>
    /// Flips the bits of c wherever b is 1 or d is 0.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint I(uint a, uint b, uint c, uint d, uint mk, int s) => b + BitOperations.RotateLeft(a + (c ^ (b | ~d)) + mk, s);
}
