/*
 * Serves clipboard and browser requests through raylib, so the window must be open for the
 * clipboard, and asks .NET for the network state.
 */
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Tarn.Engine.Raylib;

/// <summary>The desktop's clipboard and browser, through the window system.</summary>
internal sealed unsafe class RaylibPlatformServices : IPlatformServices
{
    public string clipboard
    {
        get => Marshal.PtrToStringUTF8((IntPtr)RL.GetClipboardText()) ?? string.Empty;
        set => RL.SetClipboardText(value ?? string.Empty);
    }

    /// <summary>
    /// Tells only connected from not connected: any available network counts as local area.
    /// </summary>
    public NetworkReachability reachability =>
        NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;

    public bool OpenUrl(string url)
    {
        RL.OpenURL(url);
        return true;
    }
}
