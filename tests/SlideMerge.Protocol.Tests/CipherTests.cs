/*
 * Pins down the payload cipher: AES with hex output, where the key and IV either change with the
 * hour or, in put mode, stay the same all day. In derived mode a day has eight bands of three
 * hours, and sender and reader must use an hour of the same band. The tests combine round trips
 * with known ciphertexts and keys, then cover band changes, concurrent use, bad input and the
 * single transforms from which a scheme is built. Keys, scheme and cipher come from TestKit.
 */
using System.Security.Cryptography;

namespace SlideMerge.Protocol.Tests;

public class CipherTests
{
    /// <summary>
    /// Takes 31 bytes in UTF-8, as the two Chinese characters need three bytes each. Padding fills
    /// it to 32, which gives the 64 hex digits of the known answers.
    /// </summary>
    private const string Reply = """{"errcode":0,"errmsg":"成功"}""";

    /// <summary>
    /// Gives 48 rows, 24 hours in two modes. Even hours use the JSON reply and odd hours a plain
    /// text, both with multi-byte characters.
    /// </summary>
    public static TheoryData<int, bool, string> EveryHourBothModes()
    {
        var data = new TheoryData<int, bool, string>();
        for (var hour = 0; hour < 24; hour++)
        {
            data.Add(hour, false, hour % 2 == 0 ? Reply : "红包到账 +0.30 元");
            data.Add(hour, true, hour % 2 == 0 ? Reply : "红包到账 +0.30 元");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryHourBothModes))]
    public void EncryptThenDecryptInTheSameBandGivesTheInput(int hour, bool isPut, string plain)
    {
        var cipher = TestKit.Cipher();
        var keys = isPut ? TestKit.Put : TestKit.Derived;
        // The last hour of the same band: 4 / 3 * 3 + 2 = 5, and 14 stays 14. Decrypting there
        // shows that the band matters, not the exact hour.
        var laterInBand = hour / 3 * 3 + 2;

        var hex = cipher.Encrypt(plain, keys, hour);

        // Upper-case hex in groups of 32 digits, one group for each 16-byte AES block.
        Assert.Matches("^([0-9A-F]{32})+$", hex);
        Assert.Equal(plain, cipher.Decrypt(hex, keys, laterInBand));
    }

    // Known answers computed outside .NET (Python: the same derivation, hashlib, pyca AES-CBC).
    [Theory]
    [InlineData(1, "3A1F7DC8151E88BB2E03B4456CF9FAE05D27ABAA05F467E67B4A78DE93D76C46")]
    [InlineData(14, "F127F38FAD5F01999142FCCF00E9FC3983FC57DD171F05F2A950E1BDAF7A74BE")]
    public void DerivedModeMatchesKnownCiphertext(int hour, string expected)
    {
        Assert.Equal(expected, TestKit.Cipher().Encrypt(Reply, TestKit.Derived, hour));
        // The same hex as bytes, the way a reply goes into its response, exactly as long as HexLength says.
        var plain = System.Text.Encoding.UTF8.GetBytes(Reply);
        var into = new byte[PayloadCipher.HexLength(plain.Length)];
        Assert.Equal(into.Length, TestKit.Cipher().EncryptToHex(plain, TestKit.Derived, hour, into));
        Assert.Equal(expected, System.Text.Encoding.ASCII.GetString(into));
        // A buffer one byte too small is refused, not filled with a cut-off text.
        Assert.Throws<ArgumentException>(() => TestKit.Cipher().EncryptToHex(plain, TestKit.Derived, hour, new byte[into.Length - 1]));
    }

    // Each thread keeps a few keyed AES objects and their transforms; a band change, more bands than it keeps,
    // the put keys in between and other threads doing the same must never give another key's bytes, nor a
    // transform's chaining left over from the message before.
    [Fact]
    public void KeptKeysGiveTheKnownAnswersAcrossBandChangesOnSeveralThreads()
    {
        const string band0 = "3A1F7DC8151E88BB2E03B4456CF9FAE05D27ABAA05F467E67B4A78DE93D76C46";
        const string band4 = "F127F38FAD5F01999142FCCF00E9FC3983FC57DD171F05F2A950E1BDAF7A74BE";
        const string put = "1AE06BD48E1586BFFEC67D9D517C86980E25F675B3E1DD41A1141CC67903B6E8";
        var cipher = TestKit.Cipher();
        // Nine replies make 279 bytes: 17 whole blocks and a tail of 7, which pad to 18 blocks.
        var longer = string.Concat(Enumerable.Repeat(Reply, 9));
        // Threads collect their failures here because an assertion thrown on a plain thread would
        // end the test process; the test thread checks the queue after the joins.
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        const int threadCount = 8;
        using var start = new Barrier(threadCount);
        var threads = Enumerable.Range(0, threadCount).Select(t => new Thread(() =>
        {
            // Holds the threads until all eight are ready, so that they really use the cipher at
            // the same time.
            start.SignalAndWait(TimeSpan.FromSeconds(10));
            for (var round = 0; round < 150; round++)
            {
                // Every thread walks the day from its own hour, so bands change under each of them at other moments.
                var hour = (t * 5 + round) % 24;
                var band = ConfusionScheme.BandOf(hour);
                var hex = cipher.Encrypt(Reply, TestKit.Derived, hour);
                if (band == 0 && hex != band0) failures.Enqueue($"thread {t} hour {hour}: {hex}");
                if (band == 4 && hex != band4) failures.Enqueue($"thread {t} hour {hour}: {hex}");
                if (cipher.Encrypt(Reply, TestKit.Put, hour) != put) failures.Enqueue($"thread {t} hour {hour}: put");
                // Reads with the first hour of the band, which may differ from the sending hour
                // but must select the same key.
                if (cipher.Decrypt(hex, TestKit.Derived, hour / 3 * 3) != Reply) failures.Enqueue($"thread {t} hour {hour}: read back");
                // A damaged text on the same kept key, then the sound one again: nothing of the failure stays behind.
                var damaged = hex[..^2] + (hex[^2..] == "00" ? "01" : "00");
                // Changing the last byte spoils the final block. That usually breaks the padding
                // and throws CryptographicException, but it can also decrypt to a wrong text; both
                // are accepted, other exceptions are not.
                if (Record.Exception(() => cipher.Decrypt(damaged, TestKit.Derived, hour)) is { } e and not CryptographicException)
                    failures.Enqueue($"thread {t} hour {hour}: {e.GetType().Name}");
                if (cipher.Decrypt(hex, TestKit.Derived, hour) != Reply) failures.Enqueue($"thread {t} hour {hour}: read after a damaged text");
                // Whole blocks and a tail on the same kept transform, then the short text again.
                var many = cipher.Encrypt(longer, TestKit.Derived, hour);
                if (cipher.Decrypt(many, TestKit.Derived, hour) != longer) failures.Enqueue($"thread {t} hour {hour}: long text");
                if (band == 0 && cipher.Encrypt(Reply, TestKit.Derived, hour) != band0) failures.Enqueue($"thread {t} hour {hour}: after the long text");
            }
        })).ToList();

        threads.ForEach(th => th.Start());
        Assert.All(threads, th => Assert.True(th.Join(TimeSpan.FromSeconds(30))));
        Assert.Empty(failures);
    }

    /// <summary>
    /// Hours 5 and 17 lie in different bands yet give the same ciphertext, so the hour has no
    /// influence in put mode.
    /// </summary>
    [Fact]
    public void PutModeUsesTheKeyTextsAsTheyAre()
    {
        const string expected = "1AE06BD48E1586BFFEC67D9D517C86980E25F675B3E1DD41A1141CC67903B6E8";

        Assert.Equal(expected, TestKit.Cipher().Encrypt(Reply, TestKit.Put, 5));
        Assert.Equal(expected, TestKit.Cipher().Encrypt(Reply, TestKit.Put, 17));
    }

    /// <summary>
    /// One hour from each of the eight bands, 0 to 7; for example 10 / 3 = 3 and 23 / 3 = 7.
    /// </summary>
    [Theory]
    [InlineData(0, "d6d85419d50fd760636a1eacdd4eba65", "3048dbb5a8dd4d4c3ca1ae065da0db5e")]
    [InlineData(4, "b583bc97f7e1addc7f7d4646d798679c", "cb3300a2b0d2f25b715769328d5b6494")]
    [InlineData(8, "7022cb7b429ffd884034c3a22bf8e7bf", "ae2d4b73d1b0342edda64ad1854db2ae")]
    [InlineData(10, "2fea9df17d949a818986bbd3bedfefb1", "d34b0775d3ebbbdc06d25c7c1531a297")]
    [InlineData(13, "f31ade47f3ca217099c7fb4641e4de74", "d2a57e91d69e19e9023f0656a284247f")]
    [InlineData(16, "0021a0c4afc212048ad622d5a7e303ac", "124722b008adc0147a46bc12d7475ef3")]
    [InlineData(19, "9b732e0fa523245224b49a4d92a8021b", "0fe4a3aee9c30636904c6d70c58b7c39")]
    [InlineData(23, "380ddfbd065a92ce8cdaf4781f661d2a", "c8ac589997cbffa742a70fe6b070c0ad")]
    public void EachBandDerivesItsOwnKeyAndIv(int hour, string key, string iv)
    {
        var cipher = TestKit.Cipher();

        Assert.Equal(key, cipher.GetNetWorkKey(TestKit.NetKey, hour));
        Assert.Equal(iv, cipher.GetNetWorkIV(TestKit.NetIv, hour));
    }

    /// <summary>
    /// An hour out of range doesn't throw: the first 16 characters of the key text are hashed
    /// without a band's transforms, and one message is logged. Integer division would put -1 into
    /// band 0, so the lower bound needs its own row.
    /// </summary>
    [Theory]
    [InlineData(24)]
    [InlineData(-1)]
    public void AnHourOutsideTheDayLeavesThePiecesAndLogs(int hour)
    {
        var log = new List<string>();

        var key = TestKit.Cipher(log).GetNetWorkKey(TestKit.NetKey, hour);

        Assert.Equal("fad311da243502d895c39a001338ee97", key);
        Assert.Equal(ProtocolCodecs.GetMd5(TestKit.NetKey[..16]), key);
        Assert.Equal(["时空错乱！"], log);
    }

    [Theory]
    [InlineData(2, 3)]
    [InlineData(23, 0)]
    [InlineData(11, 12)]
    public void AReplyReadInTheNextBandUsesThatBandKey(int sentHour, int readHour)
    {
        var cipher = TestKit.Cipher();
        var hex = cipher.Encrypt(Reply, TestKit.Derived, sentHour);

        // The wrong key may cause a padding error or yield a wrong text, so both count as success.
        // If the reply did come back, NotEqual would throw, and its exception is neither null nor
        // cryptographic, so the next assertion fails.
        var error = Record.Exception(() => Assert.NotEqual(Reply, cipher.Decrypt(hex, TestKit.Derived, readHour)));

        Assert.True(error is null or CryptographicException, error?.ToString());
        // Nothing of the failed call stayed behind: the sender's band still reads it.
        Assert.Equal(Reply, cipher.Decrypt(hex, TestKit.Derived, sentHour));
    }

    /// <summary>
    /// The server's own hour and its neighbours are tried. A text from hour 2 is read at 3 with
    /// hour 2, and one from 0 at 23 with hour 0, across midnight. From hour 5 to 9 two bands lie
    /// between, so it fails with an empty text and the server's own hour.
    /// </summary>
    [Theory]
    [InlineData(2, 3, true, 2)]
    [InlineData(0, 23, true, 0)]
    [InlineData(5, 5, true, 5)]
    [InlineData(5, 9, false, 9)]
    public void ServerReadsARequestSentAcrossABandChange(int sentHour, int serverHour, bool readable, int hourUsed)
    {
        var cipher = TestKit.Cipher();
        var hex = cipher.Encrypt(Reply, TestKit.Derived, sentHour);

        var ok = cipher.TryDecryptNearHour(hex, TestKit.Derived, serverHour, out var plain, out var used);

        Assert.Equal(readable, ok);
        Assert.Equal(readable ? Reply : "", plain);
        Assert.Equal(hourUsed, used);
    }

    /// <summary>
    /// These key texts are too short to use, so any attempt to build a key from them would throw.
    /// </summary>
    [Fact]
    public void EmptyInputDecryptsToEmptyWithoutTouchingTheKey()
    {
        var unusable = new KeyMaterial(TestKit.MessageKey, "short", "short", isPut: false);

        Assert.Equal("", TestKit.Cipher().Decrypt("", unusable, 3));
        Assert.Equal("", TestKit.Cipher().Decrypt(null, unusable, 3));
    }

    /// <summary>
    /// The first four rows are not valid hex: an odd length, a blank, letters beyond F and a 0x
    /// prefix. The last two are valid, but one byte is no whole block, and the full block has no
    /// correct padding under this key.
    /// </summary>
    [Theory]
    [InlineData("ABC", typeof(FormatException))]
    [InlineData("0A 0", typeof(FormatException))]
    [InlineData("ZZ00", typeof(FormatException))]
    [InlineData("0x00", typeof(FormatException))]
    [InlineData("00", typeof(CryptographicException))]
    [InlineData("00112233445566778899AABBCCDDEEFF", typeof(CryptographicException))]
    public void BadCiphertextFailsWithAnException(string hex, Type expected)
    {
        var error = Record.Exception(() => TestKit.Cipher().Decrypt(hex, TestKit.Derived, 7));

        Assert.IsType(expected, error);
    }

    /// <summary>
    /// In derived mode longer texts are fine but shorter ones are not: here a key of 15 and an IV
    /// of 12 characters. Put mode uses them directly, so a key of 20 or an IV of 17 fails as well.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcde", "Iv-for-tests-4567", false)]
    [InlineData("K3y-for-tests-0123", "Iv-for-tests", false)]
    [InlineData("0123456789abcdef0123", "PutIv--16-bytes!", true)]
    [InlineData("PutKey-16-bytes!", "PutIv-17-bytes!!!", true)]
    public void KeyTextsOfTheWrongSizeAreRefused(string netKey, string netIv, bool isPut)
    {
        var keys = new KeyMaterial(TestKit.MessageKey, netKey, netIv, isPut);

        Assert.Throws<ArgumentException>(() => TestKit.Cipher().Encrypt("x", keys, 1));
    }

    // "abcd" is the number 979899100 (97 98 99 100); the scheme shifts 3 left and 2 right, adds 12345,
    // subtracts 1000, multiplies by 7 and appends "#x".
    [Theory]
    [InlineData(1, "abcd", "dcba")]
    [InlineData(2, "abcd", "7839192800")]
    [InlineData(3, "abcd", "244974775")]
    [InlineData(4, "abcd", "934")]
    [InlineData(5, "abcd", "abcd#x")]
    [InlineData(6, "abcd", "979911445")]
    [InlineData(7, "abcd", "979898100")]
    [InlineData(8, "abcd", "6859293700")]
    [InlineData(1, "a中bc", "cb中a")]
    public void EachTransformMatchesItsHandComputedValue(int transform, string piece, string expected)
    {
        Assert.Equal(expected, TestKit.Cipher().Apply(transform, piece));
    }

    /// <summary>
    /// The product exceeds the largest signed 64-bit value, about 9.22 * 10^18, and must wrap
    /// silently; checked arithmetic would throw here.
    /// </summary>
    [Fact]
    public void MultiplicationWrapsAt64Bits()
    {
        var scheme = new ConfusionScheme(TestKit.Scheme.Bands, "#x", 3, 2, 12345, 1000, 100_000_000);

        // 122122122122 * 100000000 = 12212212212200000000, which is 2^64 - 6234531861509551616.
        Assert.Equal("-6234531861509551616", new PayloadCipher(scheme).Confusion8("zzzz"));
    }

    /// <summary>
    /// The same piece that transform 1 reverses without trouble is refused here, since the numeric
    /// transforms build their number from ASCII codes.
    /// </summary>
    [Fact]
    public void NumericTransformsRefuseNonAsciiPieces()
    {
        Assert.Throws<ArgumentException>(() => TestKit.Cipher().Confusion6("a中bc"));
    }
}
