/*
 * Guards values that must agree across separately kept places: channel numbers and platform ids,
 * the ports in the Lua server configuration and those of the embedded back end, and the folders
 * where a content build is looked for. The port test reads the real script from the repository,
 * while the locator test makes its own temporary tree.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Tidewater.DevServer;
using Tidewater.DevServer.Content;
using Tidewater.Host.Core;
using Tidewater.Host.Hosting;

namespace Tidewater.Desktop.Tests;

public class BootConfigurationTests
{
    [Fact]
    public void Every_channel_number_becomes_a_platform_id_that_the_build_configuration_maps_back()
    {
        // Add returns false for an id already present, so two channels sharing one id fail here by
        // name, ahead of the check that the id maps back to its channel.
        var ids = new HashSet<int>();
        for (int channel = 0; channel <= ChannelIds.MaxChannel; channel++)
        {
            int id = ChannelIds.PlatformIdFor(channel);
            Assert.True(ids.Add(id), "platform id " + id + " is used twice");
            Assert.Equal(channel, AppConst.ChannelFromPlatformId(id).Value);
        }
    }

    /// <summary>
    /// In these rows odd and even channels pair up: 1 and 2 give 1 and 1001, and 43 and 44 give 22
    /// and 1022. So an odd channel c gives (c + 1) / 2, an even one above 0 gives 1000 + c / 2, and
    /// channel 0 stays 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 1001)]
    [InlineData(43, 22)]
    [InlineData(44, 1022)]
    public void Release_channels_are_publisher_ids_and_test_channels_are_1000_above(int channel, int id) =>
        Assert.Equal(id, ChannelIds.PlatformIdFor(channel));

    [Fact]
    public void The_scripts_server_configuration_names_the_ports_the_embedded_back_end_listens_on()
    {
        var script = File.ReadAllText(Path.Combine(RepoRoot(), "content", "lua", "Common", "ServerConfig.lua"));
        // Reads a port out of the script text without running Lua. With Multiline, ^ matches at
        // each line start, so an assignment commented out with -- is passed over.
        int Port(string key)
        {
            var m = Regex.Match(script, @"^ServerConfig\." + key + @"\s*=\s*(\d+)", RegexOptions.Multiline);
            Assert.True(m.Success, key + " is not set in ServerConfig.lua");
            return int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        }
        Assert.Equal(DevPorts.Game, Port("gamePort"));
        Assert.Equal(DevPorts.Game, EmbeddedBackEnd.GamePort);
        Assert.Equal(DevPorts.Socket, EmbeddedBackEnd.SocketPort);
        Assert.Equal(DevPorts.Content, DevContentServer.DefaultPort);
        Assert.Equal(DevPorts.Socket, Port("socketPort"));
        // Channel 0's update address is where the content server listens.
        Assert.Equal(DevPorts.Content, new Uri(DeploymentData.Current.For(SDKConfig.Default).UpdateUrl).Port);
    }

    [Fact]
    public void The_content_build_is_found_above_a_start_folder_and_a_given_folder_without_one_is_refused()
    {
        var root = Directory.CreateTempSubdirectory("tidewater-locate-");
        try
        {
            var build = Path.Combine(root.FullName, "build", "content");
            Directory.CreateDirectory(Path.Combine(build, "StreamingAssets"));
            var deep = Directory.CreateDirectory(Path.Combine(root.FullName, "src", "app", "bin")).FullName;
            // The StreamingAssets folder alone does not make a build: the file of the same name
            // inside it is still missing.
            Assert.Null(ContentLocator.Find(null, deep)); // no manifest yet
            // An empty file is enough, so the locator is tested on the file being there, not on
            // its content.
            File.WriteAllText(Path.Combine(build, "StreamingAssets", "StreamingAssets"), "");
            Assert.Equal(build, ContentLocator.Find(null, deep));
            Assert.Equal(build, ContentLocator.Find(build));
            // A folder given explicitly is the only one considered: deep holds no build, and the
            // valid build passed as the start folder is not used instead.
            Assert.Null(ContentLocator.Find(deep, build));

            // An installed release keeps its content beside the executable, ahead of any build above it.
            var installed = Path.Combine(deep, "content");
            Directory.CreateDirectory(Path.Combine(installed, "StreamingAssets"));
            File.WriteAllText(Path.Combine(installed, "StreamingAssets", "StreamingAssets"), "");
            // The same call found the build folder above; now the content folder inside the start
            // folder wins.
            Assert.Equal(installed, ContentLocator.Find(null, deep));
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Climbs from the test output folder to the one holding the solution file, and throws if the
    /// drive root is passed without finding it.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tidewater.slnx")))
                return dir.FullName;
        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }
}
