using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Archery.Net;

namespace Archery.Server.Tests;

public static class Ports
{
    public static int FreeTcp()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    public static int FreeUdp()
    {
        using var s = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.Client.LocalEndPoint!).Port;
    }
}

/// <summary>The standalone server run as a program, as an operator would, reading its standard output.</summary>
public sealed class ServerProcess : IDisposable
{
    public readonly Process Process;
    public readonly List<string> Output = new();
    public readonly List<string> Errors = new();
    public readonly int Port, HttpPort;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public ServerProcess(params string[] extra)
    {
        Port = Ports.FreeUdp();
        HttpPort = Ports.FreeTcp();
        string dll = Path.Combine(AppContext.BaseDirectory, "Archery.Server.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--port", Port.ToString(), "--http-port", HttpPort.ToString(), "--bind", "127.0.0.1" }.Concat(extra)) psi.ArgumentList.Add(a);
        Process = Process.Start(psi)!;
        Process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (Output) Output.Add(e.Data); };
        Process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (Errors) Errors.Add(e.Data); };
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
    }

    public bool WaitReady(double seconds = 30) => Wait.Until(() => { lock (Output) return Output.Any(l => l.StartsWith("archery-server ready", StringComparison.Ordinal)); }, seconds) ;

    public string Log { get { lock (Errors) lock (Output) return string.Join("\n", Output.Concat(Errors)); } }

    public void Terminate() => kill(Process.Id, 15);

    public void Dispose()
    {
        if (!Process.HasExited) { Process.Kill(true); Process.WaitForExit(5000); }
        Process.Dispose();
    }
}
