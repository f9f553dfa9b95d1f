/*
 * Data-only state held in S_Sign.sign; sign_id has the same name and type as the field C_Sign_In
 * carries.
 */
namespace SlideMerge.Protocol;

/// <summary>Today's sign-in state.</summary>
public sealed class S_Sign_Sign
{
    public int current_count;
    public int total_count;
    public int sign_status;
    public string? sign_msg;
    public int sign_id;
    public long timestamp;
}
