using System.Globalization;
using System.Text.Json;
using Archery.Engine;

namespace Archery.Game.Platforms;

/// <summary>
/// Puts the online clients in place of the local ones (game services, remote configuration, push
/// messages), all on the services at one address. A host calls it before the first scene.
/// </summary>
public static class OnlineServices
{
    /// <summary>More fetches are allowed than of the local file: the menu fetches at every visit.</summary>
    public const int FetchLimit = 60;

    /// <summary>The services of a duel server at HOST:PORT: http://HOST:(PORT+1)/.</summary>
    public static Uri BesideDuelServer(string host, int port)
    {
        var b = new UriBuilder(Uri.UriSchemeHttp, host.Contains(':') && !host.StartsWith('[') ? "[" + host + "]" : host, port + 1);
        return b.Uri;
    }

    /// <summary>Why <paramref name="text"/> is not an address of the services, or null (with the address) when it is.</summary>
    public static string? Check(string? text, out Uri? services)
    {
        services = null;
        if (string.IsNullOrWhiteSpace(text)) return "needs an address such as http://HOST:47801";
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
            return "needs an http or https address, got '" + text + "'";
        if (!string.IsNullOrEmpty(u.UserInfo) || !string.IsNullOrEmpty(u.Query) || !string.IsNullOrEmpty(u.Fragment))
            return "takes an address with no user name, query or fragment, got '" + text + "'";
        services = u;
        return null;
    }

    public static void Use(GameEngine e, Uri services)
    {
        var settings = Platform.Settings(e);
        var http = new ServicesHttp(services);
        e.SetService(http);
        e.SetService<IGameServicesClient>(new OnlineGameServices(e, settings, http));
        e.SetService<IRemoteConfigClient>(new LocalRemoteConfig(Platform.Dispatcher(e), e.DataDir, settings, log: e.Log, writer: e.Files,
            source: () => FetchConfig(http, settings), fetchLimit: FetchLimit));
        e.SetService<IPushMessageClient>(new OnlinePushMessages(e, http, settings));
        e.Disposing += http.Dispose;
        e.Log.Write("online services at " + http.Base);
    }

    /// <summary>GET /v1/config: {"values": {key: value}, "changedAt": …}, each value a string, number or boolean.</summary>
    public static async Task<LocalRemoteConfig.RemoteValues> FetchConfig(ServicesHttp http, ServiceSettings settings)
    {
        var a = await http.SendAsync(HttpMethod.Get, "v1/config", null, null, settings.ServicesTimeout);
        if (!a.Ok) return new LocalRemoteConfig.RemoteValues(null, "the services answered " + a.Problem);
        return ReadConfig(a.Body);
    }

    public static LocalRemoteConfig.RemoteValues ReadConfig(JsonElement body)
    {
        if (body.ValueKind != JsonValueKind.Object || !body.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            return new(null, "an answer with no values");
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in values.EnumerateObject())
        {
            if (result.Count >= 256 || p.Name.Length is 0 or > 64) return new(null, "an answer with keys past the limits");
            string? text = p.Value.ValueKind switch
            {
                JsonValueKind.String => StringOf(p.Value),
                JsonValueKind.True => "true",
                JsonValueKind.False => "false",
                JsonValueKind.Number => p.Value.GetRawText(),
                _ => null,
            };
            if (text == null || text.Length > 2048) return new(null, "the value of '" + ServicesHttp.Clip(p.Name, 64) + "' is not a switch");
            result[p.Name] = text;
        }
        return new(result, "");
    }

    private static string? StringOf(JsonElement v)
    {
        try { return v.GetString(); }
        catch (InvalidOperationException) { return null; }
    }
}
