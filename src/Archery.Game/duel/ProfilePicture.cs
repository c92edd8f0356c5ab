using System.Net;
using Archery.Engine;
using StbImageSharp;

namespace Archery.Game.Duel;

/// <summary>
/// Downloads and decodes the opponent's profile picture, away from the frame. The address comes from
/// the other player, so it is held to the room's own picture server (same scheme, host and port; only
/// http and https; no redirects), at most <see cref="MaxBytes"/> within <see cref="Timeout"/>, and a
/// picture of at most <see cref="MaxSide"/> pixels a side. Anything else gives no picture and a reason.
/// </summary>
public static class ProfilePicture
{
    public const int MaxBytes = 1 << 20;
    public const int MaxSide = 1024;
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    public sealed record Outcome(UiPicture? Picture, string? Failure);

    /// <summary>Starts the download; the task never fails, its outcome tells what came of it.</summary>
    public static Task<Outcome> Fetch(string address, Uri? pictureServer, Log? log = null)
    {
        var refused = Check(address, pictureServer, out var uri);
        if (refused != null) return Task.FromResult(Failed(refused, log));
        return Task.Run(async () =>
        {
            try { return await Download(uri!); }
            // Whatever goes wrong with a peer's address ends in the default avatar, never in the game.
            catch (Exception e)
            {
                return new Outcome(null, "download failed: " + e.GetType().Name);
            }
        }).ContinueWith(t => t.Result.Failure != null ? Failed(t.Result.Failure, log) : t.Result, TaskScheduler.Default);
    }

    /// <summary>Why the address may not be fetched, or null when it may.</summary>
    public static string? Check(string address, Uri? pictureServer, out Uri? uri)
    {
        uri = null;
        if (pictureServer == null) return "the room has no picture server";
        if (!Uri.TryCreate(address, UriKind.Absolute, out var u)) return "not an address";
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return "not a web address";
        if (u.Scheme != pictureServer.Scheme || !string.Equals(u.Host, pictureServer.Host, StringComparison.OrdinalIgnoreCase) || u.Port != pictureServer.Port)
            return "not on the room's picture server";
        if (!string.IsNullOrEmpty(u.UserInfo)) return "an address with a user name";
        uri = u;
        return null;
    }

    private static async Task<Outcome> Download(Uri uri)
    {
        using var cts = new CancellationTokenSource(Timeout);
        using var handler = new SocketsHttpHandler { AllowAutoRedirect = false, UseProxy = false, UseCookies = false };
        using var http = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        using var response = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token);
        if (response.StatusCode != HttpStatusCode.OK) return new Outcome(null, "the server answered " + (int)response.StatusCode);
        if (response.Content.Headers.ContentLength is long length && length > MaxBytes) return new Outcome(null, "larger than 1 MiB");
        await using var body = await response.Content.ReadAsStreamAsync(cts.Token);
        var buffer = new byte[MaxBytes + 1];
        int total = 0;
        while (total < buffer.Length)
        {
            int n = await body.ReadAsync(buffer.AsMemory(total), cts.Token);
            if (n == 0) break;
            total += n;
        }
        if (total > MaxBytes) return new Outcome(null, "larger than 1 MiB");
        return Decode(buffer.AsSpan(0, total).ToArray());
    }

    /// <summary>Decodes image bytes to RGBA, after checking the size the header claims.</summary>
    public static Outcome Decode(byte[] bytes)
    {
        try
        {
            using (var probe = new MemoryStream(bytes, writable: false))
            {
                var info = ImageInfo.FromStream(probe);
                if (info == null) return new Outcome(null, "not a picture");
                if (info.Value.Width <= 0 || info.Value.Height <= 0 || info.Value.Width > MaxSide || info.Value.Height > MaxSide)
                    return new Outcome(null, "a picture larger than " + MaxSide + "×" + MaxSide);
            }
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (image.Width > MaxSide || image.Height > MaxSide) return new Outcome(null, "a picture larger than " + MaxSide + "×" + MaxSide);
            return new Outcome(new UiPicture(image.Width, image.Height, image.Data), null);
        }
        // The decoder reports damaged data with plain exceptions of several kinds.
        catch (Exception e)
        {
            return new Outcome(null, "not a picture (" + e.GetType().Name + ")");
        }
    }

    private static Outcome Failed(string why, Log? log)
    {
        log?.Write("duel: no opponent picture, the default avatar shows: " + why);
        return new Outcome(null, why);
    }
}
