namespace SlideMerge.Game.Net;

/// <summary>
/// A reply text the decoder cannot read at all: not a JSON object, a <c>param</c> that is not hex or does
/// not decrypt, an inner envelope whose <c>errcode</c> or <c>errmsg</c> has the wrong type, nesting beyond
/// the reader's limit. The message says what was wrong and never quotes keys or tokens.
/// </summary>
public sealed class ReplyDecodeException(string message, Exception? inner = null) : Exception(message, inner);
