namespace SlideMerge.Protocol;

/// <summary>Try-play offer click ("traffic/mission/click").</summary>
public sealed class C_MissionClick : CommonRequest
{
    public int mission_id;
    public string? platform_code;

    /// <summary>Empty model, as the server reads it.</summary>
    public C_MissionClick() { }

    /// <summary>Model with the common fields filled from the client.</summary>
    public C_MissionClick(IClientInfo client) : base(client) { }
}
