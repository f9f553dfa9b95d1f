/*
 * Collects the events handed to the static AndroidUnityTools.OceanSeen hook under a lock; a newer
 * probe replaces the hook, and disposing any probe clears it.
 */
using SlideMerge.Game;

namespace SlideMerge.Game.Tests.Net;

/// <summary>Watches the host calls the transport makes.</summary>
public sealed class HostProbe : IDisposable
{
    private readonly List<string> ocean = new();

    public HostProbe()
    {
        AndroidUnityTools.OceanSeen = e => { lock (ocean) ocean.Add(e); };
    }

    public IReadOnlyList<string> OceanEvents
    {
        get { lock (ocean) return ocean.ToArray(); }
    }

    public void Dispose() => AndroidUnityTools.OceanSeen = null;
}
