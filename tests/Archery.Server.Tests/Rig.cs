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

    public ServerProcess(params string[] extra) : this(null, true, null, extra) { }

    /// <summary>
    /// Starts the server with <paramref name="env"/> added to its environment; without
    /// <paramref name="standardPorts"/> it gets only <paramref name="extra"/> (the caller names every port);
    /// <paramref name="appSettings"/> is written as the appsettings.json of its working folder.
    /// </summary>
    public ServerProcess(IReadOnlyDictionary<string, string>? env, bool standardPorts, string? appSettings, params string[] extra)
    {
        Port = Ports.FreeUdp();
        HttpPort = Ports.FreeTcp();
        string dll = Path.Combine(AppContext.BaseDirectory, "Archery.Server.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Run from a folder of our own so no appsettings.json of the caller's is read.
        psi.WorkingDirectory = WorkDir = Directory.CreateTempSubdirectory("archery-server-").FullName;
        if (appSettings != null) File.WriteAllText(Path.Combine(WorkDir, "appsettings.json"), appSettings);
        psi.ArgumentList.Add(dll);
        if (standardPorts) foreach (var a in new[] { "--port", Port.ToString(), "--http-port", HttpPort.ToString(), "--bind", "127.0.0.1" }) psi.ArgumentList.Add(a);
        foreach (var a in extra) psi.ArgumentList.Add(a);
        // The services' default data folder is then inside the work folder too.
        psi.Environment["XDG_DATA_HOME"] = WorkDir;
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        Process = Process.Start(psi)!;
        Process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (Output) Output.Add(e.Data); };
        Process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (Errors) Errors.Add(e.Data); };
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
    }

    /// <summary>The server's working folder (where it looks for appsettings.json).</summary>
    public readonly string WorkDir;

    public bool WaitReady(double seconds = 30) => Wait.Until(() => { lock (Output) return Output.Any(l => l.StartsWith("archery-server ready", StringComparison.Ordinal)); }, seconds);

    public string Log { get { lock (Errors) lock (Output) return string.Join("\n", Output.Concat(Errors)); } }

    public void Terminate() => kill(Process.Id, 15);

    public void Dispose()
    {
        if (!Process.HasExited) { Process.Kill(true); Process.WaitForExit(5000); }
        Process.Dispose();
        try { Directory.Delete(WorkDir, true); } catch (IOException) { }
    }
}

/// <summary>
/// Tests that start the server as a program or bring up silos: each of them starts a host with many
/// threads and waits on it, so they run one at a time, after the others, instead of starving each other.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ServerHosts
{
    public const string Name = "server hosts";
}
