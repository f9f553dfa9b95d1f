/*
 * Data-only row held in S_Mission.list; amount is text, so code that calculates with it must parse
 * it first.
 */
namespace SlideMerge.Protocol;

/// <summary>One try-play offer.</summary>
public sealed class S_Mission_Data
{
    public int id;
    public string? icon;
    public string? name;
    public string? desc_1;
    public string? desc_2;
    public string? msg;
    public int show_msg;
    public int type;
    public string? link;
    public string? platform_code;
    public string? amount;
}
