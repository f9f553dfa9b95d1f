namespace SlideMerge.Protocol;

/// <summary>
/// Guest login and token login ("auth/guestlogin", "auth/wxlogin"): the device facts, no common fields.
/// The game fills the members from the host (or from its off-device sample texts) when it builds the model.
/// </summary>
public class C_GuestLogin : BaseModel
{
    public string? channel;
    public string? mobile_model;
    public string? mobile_brand;
    public string? mobile_mft;
    public string? mobile_sys_version;
    public string? address;
    public string? country;
    public string? province;
    public string? city;
    public string? district;
    public string? street;
    public string? adcode;
    public string? town;
    public string? lng;
    public string? lat;
    public string? lng_android;
    public string? lat_android;
    public string? oaid;
    public string? imei;
    public string? mac;
    public string? black_box;
}
