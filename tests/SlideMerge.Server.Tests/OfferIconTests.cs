/*
 * Follows each offer's icon from the mission list over HTTP to decoded pixels, then checks that
 * unknown names give 404. A separate table of cases covers how a configured icon text becomes a
 * link.
 */
using System.Net;
using SlideMerge.Game.Platform;
using SlideMerge.Protocol;
using SlideMerge.Server.Game;

namespace SlideMerge.Server.Tests;

/// <summary>The shipped offers' icons: linked on this server, served by it, and pictures the game's decoder takes.</summary>
public sealed class OfferIconTests
{
    [Fact]
    public async Task EveryShippedOfferLinksAnIconThisServerServesAsAPictureOfItsOwn()
    {
        await using var t = await TestServer.StartAsync();
        using var p = await t.PlayerAsync("860000000000401");
        var offers = (await p.OkAsync("traffic/mission", new C_Mission(WireClient.Client))).As<S_Mission>()!.list!;
        Assert.NotEmpty(offers);
        using var http = new HttpClient();
        var pictures = new List<byte[]>();
        foreach (var offer in offers)
        {
            Assert.StartsWith(t.BaseUrl + OfferIcons.Folder + "/", offer.icon);
            using var answer = await http.GetAsync(offer.icon);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            Assert.Equal("image/png", answer.Content.Headers.ContentType?.MediaType);
            var texture = PictureLoader.Decode(await answer.Content.ReadAsByteArrayAsync());
            Assert.NotNull(texture);
            Assert.Equal((OfferIcons.Size, OfferIcons.Size), (texture.Width, texture.Height));
            // A rounded square: clear in the corner, solid in the middle.
            Assert.Equal(0, texture.Pixels[3]);
            // Pixels are stored row by row, four bytes each with alpha last, so the index is (row
            // * width + column) * 4 + 3; the check above reads alpha of the first pixel.
            Assert.Equal(255, texture.Pixels[(OfferIcons.Size / 2 * OfferIcons.Size + OfferIcons.Size / 2) * 4 + 3]);
            pictures.Add(texture.Pixels);
        }
        // Arrays compare by reference by default, so without the comparer two offers sharing one
        // picture would still count as distinct.
        Assert.Equal(pictures.Count, pictures.Distinct(new BytesComparer()).Count());

        foreach (var missing in new[] { "nope.png", "blocks", "blocks.png.exe", "..%2Fgame.db" })
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(t.BaseUrl + OfferIcons.Folder + "/" + missing)).StatusCode);
    }

    /// <summary>
    /// Absolute links stay untouched whatever the case of their scheme, relative ones are trimmed
    /// and resolved against the caller's origin, and a leading slash drops the origin's own path
    /// (/game/). Without an origin the text is returned as it is.
    /// </summary>
    [Theory]
    [InlineData("", "http://127.0.0.1:5080/", "")]
    [InlineData("offer-icons/blocks.png", "http://127.0.0.1:5080/", "http://127.0.0.1:5080/offer-icons/blocks.png")]
    [InlineData(" offer-icons/blocks.png ", "http://[::1]:41234/", "http://[::1]:41234/offer-icons/blocks.png")]
    [InlineData("/offer-icons/blocks.png", "http://127.0.0.1:5080/game/", "http://127.0.0.1:5080/offer-icons/blocks.png")]
    [InlineData("https://cdn.example.com/a.png", "http://127.0.0.1:5080/", "https://cdn.example.com/a.png")]
    [InlineData("HTTP://cdn.example.com/a.png", "http://127.0.0.1:5080/", "HTTP://cdn.example.com/a.png")]
    [InlineData("offer-icons/blocks.png", null, "offer-icons/blocks.png")]
    public void AnIconLinkInTheSettingsIsGivenWholeOrRelativeToWhereTheGameCalled(string icon, string? origin, string expected) =>
        Assert.Equal(expected, OfferIcons.Link(icon, origin is null ? null : new Uri(origin)));

    private sealed class BytesComparer : IEqualityComparer<byte[]>
    {
        /// <summary>
        /// A null array becomes an empty span here, so null and an empty array count as equal.
        /// </summary>
        public bool Equals(byte[]? x, byte[]? y) => x.AsSpan().SequenceEqual(y);
        /// <summary>
        /// Pictures of one size share this hash, which leaves the decision to the byte comparison.
        /// </summary>
        public int GetHashCode(byte[] obj) => obj.Length;
    }
}
