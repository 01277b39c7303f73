using System.Net;
using System.Net.Sockets;
using Tidewater.Host.Hosting;
using Tidewater.UI;

namespace Tidewater.EndToEnd.Tests.Support;

/// <summary>Headless hosts over the repository's content build, and what their tests read off the screen.</summary>
internal static class TestHosts
{
    /// <summary>The bundler output of this repository (scripts/build-content writes it).</summary>
    public static string ContentBuild =>
        ContentLocator.Find(null, AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("no content build above " + AppContext.BaseDirectory + " (scripts/build-content)");

    /// <summary>The stored preference that holds the captain's name of a returning player.</summary>
    public const string PlayerNameKey = "Tidewater_PlayerName";

    /// <summary>The captain a returning player of these tests has stored.</summary>
    public const string ReturningPlayer = "Marlow";

    /// <summary>
    /// A headless host over the content build, with the embedded back-end on free ports (or none), a temporary data
    /// directory, booting on the first frame unless <paramref name="boot"/> is false. The data directory holds a
    /// returning player's name (<paramref name="player"/>; null for a newcomer, who meets the login card, or for a
    /// <paramref name="dataDirectory"/> of an earlier run, kept and not deleted).
    /// </summary>
    public static HeadlessHost Start(bool backEnd = true, int throttle = 0, ServiceAddresses? addresses = null, bool boot = true,
        string? player = ReturningPlayer, string? dataDirectory = null)
    {
        // as the executable does: the bridge's start-up work on a throwaway state first (once a process)
        LuaWarmUp.Start();
        var host = new HeadlessHost(new HeadlessHostOptions
        {
            Host = new HostOptions
            {
                DataDirectory = dataDirectory,
                ContentBuild = ContentBuild,
                BackEnd = backEnd ? DevBackEnd.Factory(throttle) : null,
                FreePorts = true,
                Addresses = addresses ?? ServiceAddresses.None,
                Boot = boot,
            },
        });
        if (player is not null)
            StorePlayer(host, player);
        return host;
    }

    /// <summary>Stores <paramref name="player"/> as the returning captain of a data directory a desktop process will use.</summary>
    public static void StorePlayer(string dataDirectory, string player)
    {
        Directory.CreateDirectory(dataDirectory);
        using var prefs = new Engine.Preferences.PreferenceStore(dataDirectory);
        prefs.SetString(PlayerNameKey, player);
        if (!prefs.Save())
            throw new IOException("the preferences of " + dataDirectory + " could not be written");
    }

    /// <summary>Stores <paramref name="player"/> as the returning captain of <paramref name="host"/>'s data directory.</summary>
    public static void StorePlayer(HeadlessHost host, string player)
    {
        host.Services.Preferences.SetString(PlayerNameKey, player);
        if (!host.Services.Preferences.Save())
            throw new IOException("the preferences of " + host.DataDirectory + " could not be written");
    }

    /// <summary>A loopback port nobody listens on (just now).</summary>
    public static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>The screen of that name on the UI root, or null.</summary>
    public static UIComponent? Screen(string name) => UIRoot.inst.GetChild(name) as UIComponent;

    /// <summary>The text of the text field <paramref name="child"/> of <paramref name="com"/>, or "".</summary>
    public static string TextOf(UIComponent? com, string child) => (com?.GetChild(child) as TextField)?.text ?? "";
}
