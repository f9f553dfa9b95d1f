/*
 * Data-only row held in S_Order_Data_Data.result; status, tx_type and pos each have a _str text
 * counterpart, and nothing here keeps the pairs in step.
 */
namespace SlideMerge.Protocol;

/// <summary>One withdrawal record.</summary>
public sealed class S_Order_Data_Data_result
{
    public int id;
    public float money;
    public string? verify_time;
    public string? type;
    public int uid;
    public string? created_time;
    public int status;
    public int tx_type;
    public int pos;
    public string? status_str;
    public string? tx_type_str;
    public string? pos_str;
}
