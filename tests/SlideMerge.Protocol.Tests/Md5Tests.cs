/*
 * Checks the project's own Md5 in two ways: against the platform's MD5 over inputs of chosen
 * lengths, and through ProtocolCodecs.GetMd5 against known digests.
 */
using System.Security.Cryptography;

namespace SlideMerge.Protocol.Tests;

public class Md5Tests
{
    // Lengths around the padding boundaries (55/56 bytes fit one final block or need two) and multi-block inputs.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(55)]
    [InlineData(56)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(119)]
    [InlineData(120)]
    [InlineData(1000)]
    [InlineData(5000)]
    public void MatchesThePlatformDigest(int length)
    {
        var data = new byte[length];
        // Seeding with the length gives the same bytes on every run, so a failing length can be
        // reproduced.
        new Random(length).NextBytes(data);
        // An MD5 digest is 16 bytes, and Hash writes it into the caller's span instead of
        // returning an array.
        Span<byte> ours = stackalloc byte[16];
        Md5.Hash(data, ours);
        Assert.Equal(Convert.ToHexString(MD5.HashData(data)), Convert.ToHexString(ours));
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("中", "d1457b72c3fb323a2671125aef3eab5d")]
    public void GetMd5KnownVectors(string text, string hex) => Assert.Equal(hex, ProtocolCodecs.GetMd5(text));
}
