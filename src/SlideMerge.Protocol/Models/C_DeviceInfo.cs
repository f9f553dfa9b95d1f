namespace SlideMerge.Protocol;

/// <summary>Device record sent to "user/device" after every login.</summary>
public sealed class C_DeviceInfo : CommonRequest
{
    public string? usb;
    public string? adb;
    public string? root;
    public string? moni;
    public string? develop;
    public string? location;
    public string? app;
    public int tag = 1;
    public string? vpn;
    public string? agent;
    public string? agent_address;
    public string? sim;
    public string? storage;
    public string? host;
    public string? dns;
    public string? barrier_free_service;
    public string? black_box;
    public string? api = "/auth/guestlogin";

    /// <summary>Empty model, as the server reads it.</summary>
    public C_DeviceInfo() { }

    /// <summary>Model with the common fields filled from the client.</summary>
    public C_DeviceInfo(IClientInfo client) : base(client) { }
}
