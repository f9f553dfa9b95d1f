/*
 * Tests WireEnvelope from both ends. For replies, Inner builds the JSON, Wrap encrypts it for an
 * hour, and Open decrypts it and exposes code, message and typed data. For requests, Param
 * encrypts a model, Form adds the common fields, and Request makes the HTTP message. One envelope
 * built from the shipped settings serves all the tests.
 */
using System.Security.Cryptography;
using System.Text.Json;

namespace SlideMerge.Protocol.Tests;

/// <summary>The one envelope every client and fake server shares: what one side wraps, the other opens.</summary>
public sealed class WireEnvelopeTests
{
    private static readonly WireEnvelope Envelope = new(ProtocolSettings.FindDefault());

    [Theory]
    [InlineData(10, 10)]
    [InlineData(2, 3)]  // written in the last hour of a band, read in the first of the next
    [InlineData(3, 2)]
    public void AWrappedReplyOpensToItsCodeMessageAndData(int writtenAt, int readAt)
    {
        // The message contains quotes, so Inner must escape it, while the data argument is already
        // JSON and is inserted as such.
        var inner = WireEnvelope.Inner(60001, "请完成\"设备\"检测", "{\"check\":[\"usb\"],\"api\":\"/x\"}");
        var reply = Envelope.Open(Envelope.Wrap(inner, writtenAt), readAt);
        Assert.Equal((60001, "请完成\"设备\"检测", inner), (reply.Errcode, reply.Errmsg, reply.Inner));
        Assert.Equal(["usb"], reply.As<S_60001>()!.check!);
        // Inner(0) is given no data, and As then returns null instead of an empty model.
        Assert.Null(Envelope.Open(Envelope.Wrap(WireEnvelope.Inner(0), 5), 5).As<S_60001>());
    }

    [Fact]
    public void ABodyThatIsNotTheEnvelopeOrDoesNotDecryptIsRefusedWithItsReason()
    {
        // ThrowsAny accepts subclasses, which is needed because System.Text.Json throws a type
        // derived from JsonException for unreadable text.
        Assert.ThrowsAny<JsonException>(() => Envelope.Open("", 5));
        Assert.ThrowsAny<JsonException>(() => Envelope.Open("[1]", 5));
        Assert.ThrowsAny<JsonException>(() => Envelope.Open("{\"param\":5}", 5));
        // Hour 11 is too far from 5 for the tolerance between neighbouring bands to apply.
        Assert.Throws<CryptographicException>(() => Envelope.Open(Envelope.Wrap(WireEnvelope.Inner(0), 5), 11));
    }

    [Fact]
    public void ARequestFormCarriesACVAndParamAndTheTokenHeaderOnlyWhenThereIsOne()
    {
        var param = Envelope.Param(new C_Cash(new ClientInfo("ch", "1.2")), "user/info", DateTimeOffset.UnixEpoch);
        var form = WireEnvelope.Form(new ClientInfo("ch", "1.2"), param);
        // Compares order as well as names, so the form must list its parts as FormParts does.
        Assert.Equal(WireEnvelope.FormParts, form.Keys);
        Assert.Equal(("1", "ch", "1.2"), (form["a"], form["c"], form["v"]));
        using var signed = WireEnvelope.Request("user/info", form, "tok");
        Assert.Equal("tok", signed.Headers.GetValues(WireEnvelope.TokenHeader).Single());
        using var anonymous = WireEnvelope.Request("user/info", form, null);
        Assert.False(anonymous.Headers.Contains(WireEnvelope.TokenHeader));
        // Four parts are a, c, v and param; the token travels as a header and never adds a fifth.
        Assert.Equal(4, ((MultipartFormDataContent)anonymous.Content!).Count());
    }
}
