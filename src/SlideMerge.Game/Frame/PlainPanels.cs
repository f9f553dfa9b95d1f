using SlideMerge.Engine;

namespace SlideMerge.Game;

// Panels of the scene that have no behaviour of their own.

public sealed class FashPanel : BasePanel
{
}

public sealed class GoldIngotPanel : BasePanel
{
}

public sealed class Common_JinKan : Behaviour
{
}

public sealed class Common_JingGao : Behaviour
{
}

public sealed class Common_TiShi : Behaviour
{
}

public sealed class Common_qGroup : Behaviour
{
}
