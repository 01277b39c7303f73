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

    /// <summary>
    /// A headless host over the content build, with the embedded back-end on free ports (or none), a temporary data
    /// directory, booting on the first frame unless <paramref name="boot"/> is false.
    /// </summary>
    public static HeadlessHost Start(bool backEnd = true, int throttle = 0, ServiceAddresses? addresses = null, bool boot = true) =>
        new(new HeadlessHostOptions
        {
            Host = new HostOptions
            {
                ContentBuild = ContentBuild,
                BackEnd = backEnd ? DevBackEnd.Factory(throttle) : null,
                FreePorts = true,
                Addresses = addresses ?? ServiceAddresses.None,
                Boot = boot,
            },
        });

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
