/*
 * Checks how settings become ServerOptions or one line of error, without starting a server. Read
 * follows the whole path: the command line is parsed, its values are laid over the
 * configuration's, and ServerSettings.From turns the result into options. The tests of bad options
 * and of help stop at ServerCommandLine, and the address test calls HttpAddresses directly. Error
 * texts are compared whole, so a change of wording has to be made here too.
 */
using System.Net;
using Microsoft.Extensions.Configuration;

namespace Archery.Server.Tests;

public class ServerOptionsTests
{
    /// <summary>
    /// The arguments must parse; errors of the command line itself are tested by calling Parse
    /// directly. In the tests below, either Options or Error of the result is null.
    /// </summary>
    private static (ServerOptions? Options, string? Error) Read(Dictionary<string, string?> files, params string[] args)
    {
        var line = new ServerCommandLine().Parse(args);
        Assert.Null(line.Error);
        // A source added later wins in ConfigurationBuilder, so this order puts the command line
        // above the files.
        var config = new ConfigurationBuilder().AddInMemoryCollection(files).AddInMemoryCollection(line.Values).Build();
        return ServerSettings.From(config, line.Keys);
    }

    [Fact]
    public void Defaults_and_given_values()
    {
        var (d, _) = Read([]);
        Assert.Equal((47800, 47801, 4, "memory", TimeSpan.FromSeconds(30)), (d!.Port, d.HttpPort, d.Sockets, d.Mode, d.ClusterWait));
        // Both ways of giving a value are used: "--port 5000" as two arguments and
        // "--http-port=5001" as one.
        var (o, e) = Read([], "--port", "5000", "--http-port=5001", "--bind", "127.0.0.1", "--sockets", "2", "--cluster", "localhost:6379", "--silo-port", "12000", "--cluster-wait", "5");
        Assert.Null(e);
        // No mode is given: naming a cluster is what turns it from "memory" to "cluster".
        Assert.Equal((5000, 5001, IPAddress.Loopback, 2, "cluster", "localhost:6379", 12000, TimeSpan.FromSeconds(5)),
            (o!.Port, o.HttpPort, o.Bind, o.Sockets, o.Mode, o.Cluster!.ToString(), o.SiloPort, o.ClusterWait));
    }

    [Fact]
    public void Configuration_gives_every_setting_and_the_command_line_wins()
    {
        var files = new Dictionary<string, string?>
        {
            ["Server:Port"] = "6000", ["Server:Sockets"] = "3", ["Server:Bind"] = "127.0.0.1", ["Server:ClusterId"] = "blue",
        };
        var (o, e) = Read(files, "--port", "6500");
        Assert.Null(e);
        // Port is 6500 from the command line, not the file's 6000; the other three were set just
        // in the configuration and come through unchanged.
        Assert.Equal((6500, 3, IPAddress.Loopback, "blue"), (o!.Port, o.Sockets, o.Bind, o.ClusterId));
        // Every setting has a key under "Server" and an option, both unique.
        Assert.Equal(ServerSettings.All.Count, ServerSettings.All.Select(s => s.Key).Distinct().Count());
        Assert.Equal(ServerSettings.All.Count, ServerSettings.All.Select(s => s.Option).Distinct().Count());
    }

    [Theory]
    [InlineData("Server:Sockets needs a whole number from 1 to 64, got '0'", "Server:Sockets", "0")]
    [InlineData("Server:Port needs a port from 1 to 65535, got 'x'", "Server:Port", "x")]
    [InlineData("Server:Cluster needs HOST:PORT, got 'redis'", "Server:Cluster", "redis")]
    [InlineData("Server:PublicHost needs a name without spaces, got 'a b'", "Server:PublicHost", "a b")]
    public void A_bad_value_in_configuration_names_its_key(string expected, string key, string value)
    {
        // With no arguments, the value can come from configuration alone, so the message has to
        // name the key, such as Server:Port, and not the option --port.
        var (o, e) = Read(new() { [key] = value });
        Assert.Null(o);
        Assert.Equal(expected, e);
    }

    [Theory]
    [InlineData("Unrecognized command or argument '--verbose'.", "--verbose")]
    [InlineData("Required argument missing for option: '--port'.", "--port")]
    [InlineData("--port needs a port from 1 to 65535, got '0'", "--port", "0")]
    [InlineData("--http-port needs a port from 1 to 65535, got 'http'", "--http-port=http")]
    [InlineData("--sockets needs a whole number from 1 to 64, got '65'", "--sockets", "65")]
    [InlineData("--bind needs an IP address, got 'everywhere'", "--bind", "everywhere")]
    [InlineData("--cluster needs HOST:PORT, got 'redis'", "--cluster", "redis")]
    [InlineData("--urls and --http-port both set where HTTP listens: give one", "--urls", "http://127.0.0.1:5000", "--http-port", "5001")]
    [InlineData("--urls needs addresses such as http://0.0.0.0:47801, got 'tcp://x'", "--urls", "tcp://x")]
    public void Bad_options_give_one_line(string expected, params string[] args)
    {
        // Parse alone has to find these, ranges and clashes between options included, before any
        // configuration is built. For example, 65 sockets is one above the limit and is refused
        // here.
        var r = new ServerCommandLine().Parse(args);
        Assert.False(r.Help);
        Assert.Equal(expected, r.Error);
    }

    [Theory]
    [InlineData("http://127.0.0.1:5000", 5000)]
    [InlineData("http://*:8080;http://[::]:8081", 8080)]
    [InlineData("http://+:9000", 9000)]
    [InlineData("http://localhost", 80)]
    [InlineData("ftp://x:1", null)]
    [InlineData("", null)]
    public void The_http_port_is_read_from_aspnet_addresses(string urls, int? port) =>
        Assert.Equal(port, HttpAddresses.FirstPort(urls));

    [Fact]
    public void Help_lists_every_option_with_its_default()
    {
        var r = new ServerCommandLine().Parse(["--help"]);
        Assert.True(r.Help);
        var text = new StringWriter();
        // ShowHelp returns the exit code, and asking for help counts as success.
        Assert.Equal(0, r.ShowHelp(text));
        // Goes through the settings table, so a new setting that is missing from the help fails
        // here without a change to the test.
        foreach (var s in ServerSettings.All) Assert.Contains(s.Option, text.ToString());
        Assert.Contains("(default 47800)", text.ToString());
        Assert.Contains("--urls", text.ToString());
    }
}
