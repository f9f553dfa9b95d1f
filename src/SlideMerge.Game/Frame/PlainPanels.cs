namespace SlideMerge.Game.Frame;

// Panels of the scene that have no behaviour of their own.

/// <summary>The fast cash-out panel ("Fash" is short for fast cash): a "coming soon" notice, no behaviour.</summary>
public sealed class FashPanel : BasePanel
{
}

/// <summary>The gold-ingot (JinYuanBao) panel: a "coming soon" notice, no behaviour.</summary>
public sealed class GoldIngotPanel : BasePanel
{
}

/// <summary>The base of the plain notice panels, whose objects are their own content.</summary>
public abstract class PlainNoticePanel : BasePanel
{
    protected override string? ContentPath => null;
}

/// <summary>A notice panel (JinKan) the scene keeps but nothing opens; no behaviour.</summary>
public sealed class Common_JinKan : PlainNoticePanel
{
}

/// <summary>The warning notice panel (JingGao: warning) the scene keeps but nothing opens; no behaviour.</summary>
public sealed class Common_JingGao : PlainNoticePanel
{
}

/// <summary>The hint notice panel (TiShi: hint, notice) the scene keeps but nothing opens; no behaviour.</summary>
public sealed class Common_TiShi : PlainNoticePanel
{
}

/// <summary>The QQ-group notice panel (qGroup: QQ group) the scene keeps but nothing opens; no behaviour.</summary>
public sealed class Common_qGroup : PlainNoticePanel
{
}
