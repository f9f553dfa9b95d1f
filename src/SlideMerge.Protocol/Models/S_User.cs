/*
 * Data-only record shared by S_LoginData, S_Cash, S_Reward and S_Withdraw, so changing a field
 * here affects all four replies.
 */
namespace SlideMerge.Protocol;

/// <summary>The player record; <c>hongbao</c> and <c>balance</c> are in red-envelope units (10000 = 1 yuan).</summary>
public sealed class S_User
{
    public int id;
    public int gid;
    public int zid;
    public int pid;
    public string? nickname;
    public string? headimg;
    public string? reg_time;
    public string? app;
    public string? game_name;
    public string? game_content;
    public string? channel;
    public string? channel_name;
    public string? channel_type;
    public int new_account;
    public int agent_id;
    public int type_id;
    /// <summary>
    /// Whole units only: 12345 is 1.2345 yuan, but the int division 12345 / 10000 gives 1, so
    /// convert before dividing.
    /// </summary>
    public int hongbao;
    public int accountstatus;
    public int intergral;
    public int clearance;
    public int shandian;
    public int balance;
}
