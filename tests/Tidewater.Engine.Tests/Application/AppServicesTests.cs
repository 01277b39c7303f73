/*
 * Exercises AppServices over throwaway data directories: the persisted device id and preferences,
 * desktop defaults, reachability, and the events for focus, pause, quit and screen changes.
 * Persistence is checked by building another instance over the same directory and comparing what
 * it reads. The event tests play the host's part by calling the Raise and Set methods directly,
 * then compare what the handlers heard. Where a log line is expected, a CapturingLogSink is
 * attached before the call that should write it.
 */
using System.Net.NetworkInformation;
using Tidewater.Engine.Application;
using Tidewater.Engine.Logging;

namespace Tidewater.Engine.Tests.Application;

public class AppServicesTests
{
    [Fact]
    public void Device_id_is_stored_once_and_read_back_by_later_instances()
    {
        using var data = new TestDataDirectory();
        using var other = new TestDataDirectory();

        var first = new AppServices(data.Path).DeviceUniqueIdentifier;
        var again = new AppServices(data.Path).DeviceUniqueIdentifier;
        // A different directory must yield a different id, so the id belongs to the directory and
        // is not a fixed property of the machine.
        var elsewhere = new AppServices(other.Path).DeviceUniqueIdentifier;

        Assert.True(DeviceIdentity.IsValid(first), first);
        Assert.Equal(first, again);
        Assert.NotEqual(first, elsewhere);
        // The file holds the bare id, with no line break or wrapping around it.
        Assert.Equal(first, File.ReadAllText(data.File(DeviceIdentity.FileName)));
    }

    [Fact]
    public void A_damaged_device_id_file_is_replaced_and_kept_aside()
    {
        using var data = new TestDataDirectory();
        File.WriteAllText(data.File(DeviceIdentity.FileName), "not an id");
        using var capture = CapturingLogSink.Attach();

        // Reading the id meets content that fails validation, so a new id is made and the old text
        // moves to the same name plus ".corrupt".
        var id = new AppServices(data.Path).DeviceUniqueIdentifier;

        Assert.True(DeviceIdentity.IsValid(id));
        Assert.Equal("not an id", File.ReadAllText(data.File(DeviceIdentity.FileName + ".corrupt")));
        // The replacement must itself have been written, or this further instance would come up
        // with another id.
        Assert.Equal(id, new AppServices(data.Path).DeviceUniqueIdentifier);
        Assert.True(capture.Contains(LogLevel.Warning, "device-id"));
    }

    [Fact]
    public void Defaults_describe_a_desktop_player()
    {
        using var data = new TestDataDirectory();
        var app = new AppServices(data.Path, "/opt/tidewater/StreamingAssets");

        Assert.Equal(data.Path, app.DataDirectory);
        Assert.Equal("/opt/tidewater/StreamingAssets", app.StreamingAssetsDirectory);
        // The expected platform is worked out from the running system, so the test holds on each
        // desktop; whatever is neither Windows nor macOS counts as Linux.
        Assert.Equal(
            OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer,
            app.Platform);
        Assert.False(app.IsMobilePlatform);
        Assert.Equal((1280, 720, 96f), (app.ScreenWidth, app.ScreenHeight, app.Dpi));
        Assert.Equal(60, app.TargetFrameRate);
        Assert.Equal(SleepTimeout.SystemSetting, app.SleepTimeout);
        Assert.Equal(Environment.MachineName, app.DeviceName);
        Assert.EndsWith(AppServices.AppFolderName, AppServices.DefaultDataDirectory());
    }

    [Fact]
    public void Missing_data_directory_is_created()
    {
        using var data = new TestDataDirectory();
        // Two levels are missing, so the constructor has to create parents as well as the last
        // directory.
        var nested = Path.Combine(data.Path, "a", "b");

        _ = new AppServices(nested);

        Assert.True(Directory.Exists(nested));
    }

    [Theory]
    [InlineData(new[] { OperationalStatus.Up }, new[] { NetworkInterfaceType.Loopback }, NetworkReachability.NotReachable)]
    [InlineData(new[] { OperationalStatus.Up, OperationalStatus.Down }, new[] { NetworkInterfaceType.Loopback, NetworkInterfaceType.Ethernet }, NetworkReachability.NotReachable)]
    [InlineData(new[] { OperationalStatus.Up, OperationalStatus.Up }, new[] { NetworkInterfaceType.Loopback, NetworkInterfaceType.Wireless80211 }, NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(new[] { OperationalStatus.Up }, new[] { NetworkInterfaceType.Ethernet }, NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(new OperationalStatus[0], new NetworkInterfaceType[0], NetworkReachability.NotReachable)]
    public void Reachability_counts_only_working_non_loopback_interfaces(OperationalStatus[] statuses, NetworkInterfaceType[] types, NetworkReachability expected)
    {
        // Zip pairs status and type by position. In the second case loopback is up and Ethernet is
        // down, so no interface qualifies.
        Assert.Equal(expected, ReachabilityProbe.Classify(statuses.Zip(types)));
    }

    [Fact]
    public void Reachability_override_wins_over_the_probe()
    {
        using var data = new TestDataDirectory();
        var app = new AppServices(data.Path) { ReachabilityOverride = NetworkReachability.ReachableViaCarrierDataNetwork };
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, app.InternetReachability);

        // Null hands the answer back to the live probe. The result depends on the machine, so it
        // is compared with a direct probe and not with a constant.
        app.ReachabilityOverride = null;
        Assert.Equal(ReachabilityProbe.Probe(), app.InternetReachability);
    }

    [Fact]
    public void Focus_and_pause_notify_changes_only_and_a_failing_handler_does_not_stop_the_rest()
    {
        using var data = new TestDataDirectory();
        var app = new AppServices(data.Path);
        var heard = new List<string>();
        // The failing handler is subscribed first, so the next one hears anything only if handlers
        // are called one by one with their exceptions caught.
        app.FocusChanged += _ => throw new InvalidOperationException("handler broke");
        app.FocusChanged += f => heard.Add("focus " + f);
        app.PauseChanged += p => heard.Add("pause " + p);
        using var capture = CapturingLogSink.Attach();

        // The app starts out focused, so this call changes nothing and no handler runs. The same
        // goes for the repeated false, which leaves one focus entry and one logged error from
        // three calls.
        app.RaiseFocusChanged(true);
        app.RaiseFocusChanged(false);
        app.RaiseFocusChanged(false);
        app.RaisePause(true);
        app.RaisePause(false);

        Assert.Equal(["focus False", "pause True", "pause False"], heard);
        Assert.False(app.IsFocused);
        Assert.False(app.IsPaused);
        Assert.Equal(1, capture.Count(LogLevel.Error, "handler broke"));
    }

    [Fact]
    public void Quit_notifies_once_and_saves_preferences()
    {
        using var data = new TestDataDirectory();
        var app = new AppServices(data.Path);
        var quits = 0;
        app.Quitting += () => quits++;
        // The preference is set inside a quit handler and the test saves nothing itself, so
        // preferences must be written after the handlers have run.
        app.Quitting += () => app.Preferences.SetString("lan", "th");

        app.RaiseQuit();
        app.RaiseQuit();

        Assert.Equal(1, quits);
        Assert.True(app.IsQuitting);
        Assert.True(app.IsQuitRequested);
        Assert.Equal("th", new AppServices(data.Path).Preferences.GetString("lan"));
    }

    [Fact]
    public void Quit_requests_from_a_worker_thread_are_seen_by_the_loop()
    {
        using var data = new TestDataDirectory();
        var app = new AppServices(data.Path);
        Assert.False(app.IsQuitRequested);

        var worker = new Thread(app.RequestQuit);
        worker.Start();
        // Join guarantees that the request has finished, and that its write is visible here,
        // before the flags are read.
        worker.Join();

        Assert.True(app.IsQuitRequested);
        // A request only raises the flag for the loop to see; quitting proper begins with
        // RaiseQuit.
        Assert.False(app.IsQuitting);
    }

    [Fact]
    public void Screen_changes_keep_the_last_usable_size()
    {
        using var data = new TestDataDirectory();
        var app = new AppServices(data.Path);
        var changes = 0;
        app.ScreenChanged += () => changes++;

        app.SetScreen(1920, 1080, 144f);
        // An empty size is ignored, and the NaN dpi below leaves 144 in force. With the size
        // unchanged as well, only the first of the three calls counts as a change.
        app.SetScreenSize(0, 0);
        app.SetScreen(1920, 1080, float.NaN);

        Assert.Equal((1920, 1080, 144f), (app.ScreenWidth, app.ScreenHeight, app.Dpi));
        Assert.Equal(1, changes);
    }
}
