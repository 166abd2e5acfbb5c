/*
 * Exercises three parts of desktop start-up: loading host settings from a JSON file, probing for
 * an X display, and reading the vertical sync switch. The settings tests work in a temporary
 * folder and compare the returned strings with the file left on disk, since the two may differ
 * when flags are given. The display tests need no X server: they open a bare listening socket
 * under the name a display would have and let DisplayCheck connect to it.
 */
using System.Text.Json.Nodes;
using Brakkor.Desktop;
using Brakkor.Platform.Logging;
using Brakkor.Tests.Platform;

namespace Brakkor.Tests.Desktop;

public class HostSettingsTests
{
    [Fact]
    public void The_first_run_writes_the_defaults_and_hands_them_over_as_strings()
    {
        using var folder = new TempFolder();
        using var log = new GameLog(null, writeToConsole: false);

        var settings = HostSettings.Load(folder.Path, log);

        var file = JsonNode.Parse(File.ReadAllText(Path.Combine(folder.Path, HostSettings.FileName)))!.AsObject();
        Assert.Equal("test", (string?)file["adsMode"]);
        Assert.Equal(1.0, (double)file["adFillRate"]!);
        Assert.Equal("test", settings[HostSettings.AdsMode]);
        // The file holds a JSON number, while the loaded value is text that keeps its decimal
        // part, so "1" would fail here.
        Assert.Equal("1.0", settings[HostSettings.AdFillRate]);
        Assert.Equal("http://127.0.0.1:5080", settings[HostSettings.StorePageUrl]);
        Assert.StartsWith("http://127.0.0.1:5080/", settings[HostSettings.PromoServiceUrl]);
        Assert.StartsWith("http://127.0.0.1:5080/", settings[HostSettings.PrivacyPolicyUrl]);
    }

    [Fact]
    public void Edited_and_added_keys_are_kept_missing_defaults_are_added_and_flags_win_for_the_run_only()
    {
        using var folder = new TempFolder();
        using var log = new GameLog(null, writeToConsole: false);
        var path = Path.Combine(folder.Path, HostSettings.FileName);
        // adsMode is absent here, so the file must gain its default "test" while the flag below
        // makes the returned value "off".
        File.WriteAllText(path, """{ "adFillRate": 0.25, "bannerUnit": "unit-7", "retries": 3 }""");

        var settings = HostSettings.Load(folder.Path, log, [new(HostSettings.AdsMode, "off")]);

        Assert.Equal("0.25", settings[HostSettings.AdFillRate]);
        Assert.Equal("unit-7", settings["bannerUnit"]);
        Assert.Equal("3", settings["retries"]);
        Assert.Equal("off", settings[HostSettings.AdsMode]);
        var file = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        Assert.Equal("test", (string?)file["adsMode"]); // the flag did not rewrite the file
        Assert.Equal("unit-7", (string?)file["bannerUnit"]);
        Assert.Equal(0.25, (double)file["adFillRate"]!);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(":987")] // a display number nothing listens on
    public void Without_a_reachable_display_the_host_knows_before_opening_a_window(string? display)
    {
        Assert.False(DisplayCheck.IsUsable(display, out var problem));
        Assert.Contains("display", problem, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>A listener on the abstract socket of a display number nothing else uses.</summary>
    static System.Net.Sockets.Socket AbstractSocketDisplay(out int number)
    {
        number = 40000 + Random.Shared.Next(9000);
        var server = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream,
            System.Net.Sockets.ProtocolType.Unspecified);
        // The leading NUL puts the name in Linux's abstract namespace: no file appears under /tmp,
        // and the name goes when the socket closes. A check that looked only for the socket file
        // would find nothing.
        server.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint($"\0/tmp/.X11-unix/X{number}"));
        // Connections complete in the backlog, so a check can succeed even in a test that does not
        // call Accept.
        server.Listen(1);
        return server;
    }

    [Fact]
    public void A_display_that_answers_only_on_its_abstract_socket_is_usable()
    {
        // X servers on Linux listen on an abstract socket beside the file one.
        using var server = AbstractSocketDisplay(out int number);

        Assert.True(DisplayCheck.IsUsable($":{number}", out var problem), problem);
        // The host part and the screen suffix must be dropped to find the socket: unix:40123.0
        // leads to the same X40123 as :40123.
        Assert.True(DisplayCheck.IsUsable($"unix:{number}.0", out problem), problem);
    }

    [Fact]
    public void The_display_checks_connection_stays_open_until_the_window_has_its_own()
    {
        // An X server whose last client leaves starts itself afresh, and a window connecting meanwhile waits for it.
        using var server = AbstractSocketDisplay(out int number);

        var probe = DisplayCheck.Probe($":{number}", out var problem);
        Assert.True(probe != null, problem);
        using var client = server.Accept();
        // Polling for reading turns true on data or on a close, so false after 200 ms shows that
        // the probe still holds its connection.
        Assert.False(client.Poll(TimeSpan.FromMilliseconds(200), System.Net.Sockets.SelectMode.SelectRead)); // still connected

        probe.Dispose();
        Assert.True(client.Poll(TimeSpan.FromSeconds(5), System.Net.Sockets.SelectMode.SelectRead));
        // Readable could also mean that data came; a receive of zero bytes is what marks the
        // close.
        Assert.Equal(0, client.Receive(new byte[1])); // closed
    }
}

public class VSyncSettingTests
{
    [Theory]
    [InlineData(null, true)]      // not in the file: on
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData(" Off ", false)]
    [InlineData("0", false)]
    [InlineData("1", true)]
    public void Vsync_is_on_unless_the_setting_turns_it_off(string? value, bool on)
    {
        var settings = new Dictionary<string, string>();
        // Null leaves the key out altogether, which is how a file without the setting looks to
        // VSyncOn.
        if (value != null) settings[HostSettings.VSync] = value;
        Assert.Equal(on, HostSettings.VSyncOn(settings));
    }

    [Fact]
    public void The_first_run_writes_vsync_on()
    {
        using var folder = new TempFolder();
        using var log = new GameLog(null, writeToConsole: false);
        Assert.Equal("true", HostSettings.Load(folder.Path, log)[HostSettings.VSync]);
    }
}
