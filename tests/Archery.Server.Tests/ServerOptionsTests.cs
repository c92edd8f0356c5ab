using System.Net;

namespace Archery.Server.Tests;

public class ServerOptionsTests
{
    [Fact]
    public void Defaults_and_given_values()
    {
        var (d, _) = ServerOptionsParser.Parse([]);
        Assert.Equal((47800, 47801, 8, "memory"), (d!.Port, d.HttpPort, d.Sockets, d.Mode));
        var (o, e) = ServerOptionsParser.Parse(["--port", "5000", "--http-port=5001", "--bind", "127.0.0.1", "--sockets", "2", "--cluster", "localhost:6379", "--silo-port", "12000"]);
        Assert.Null(e);
        Assert.Equal((5000, 5001, IPAddress.Loopback, 2, "cluster", "localhost:6379", 12000), (o!.Port, o.HttpPort, o.Bind, o.Sockets, o.Mode, o.Cluster!.ToString(), o.SiloPort));
        Assert.Contains("(default 47800)", ServerOptionsParser.Usage);
        Assert.Contains("(default 47801)", ServerOptionsParser.Usage);
    }

    [Theory]
    [InlineData("unknown option '--verbose'", "--verbose")]
    [InlineData("--port needs a value", "--port")]
    [InlineData("--port needs a port from 1 to 65535, got '0'", "--port", "0")]
    [InlineData("--http-port needs a port from 1 to 65535, got 'http'", "--http-port=http")]
    [InlineData("--sockets needs a whole number from 1 to 64, got '65'", "--sockets", "65")]
    [InlineData("--bind needs an IP address, got 'everywhere'", "--bind", "everywhere")]
    [InlineData("--cluster needs HOST:PORT, got 'redis'", "--cluster", "redis")]
    [InlineData("--help takes no value", "--help=yes")]
    public void Bad_options_give_one_line(string expected, params string[] args)
    {
        var (o, e) = ServerOptionsParser.Parse(args);
        Assert.Null(o);
        Assert.Equal(expected, e);
    }
}
