using System.Net.NetworkInformation;

namespace Brakkor.Platform.Services;

/// <summary>Whether it is worth trying the online features right now.</summary>
public interface INetwork
{
    bool IsReachable { get; }
}

public sealed class SystemNetwork(bool offline) : INetwork
{
    /// <summary>False when started offline; otherwise whether any network interface is up.</summary>
    public bool IsReachable => !offline && NetworkInterface.GetIsNetworkAvailable();
}

public sealed class ManualNetwork(bool online = true) : INetwork
{
    public bool Online { get; set; } = online;

    public bool IsReachable => Online;
}
