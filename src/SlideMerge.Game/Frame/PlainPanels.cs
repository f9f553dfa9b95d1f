namespace SlideMerge.Game.Frame;

// Panels of the scene that have no behaviour of their own.

public sealed class FashPanel : BasePanel
{
}

public sealed class GoldIngotPanel : BasePanel
{
}

/// <summary>The base of the plain notice panels, whose objects are their own content.</summary>
public abstract class PlainNoticePanel : BasePanel
{
    protected override string? ContentPath => null;
}

public sealed class Common_JinKan : PlainNoticePanel
{
}

public sealed class Common_JingGao : PlainNoticePanel
{
}

public sealed class Common_TiShi : PlainNoticePanel
{
}

public sealed class Common_qGroup : PlainNoticePanel
{
}
