using Archery.Net;

namespace Archery.Server.Services;

/// <summary>Lets the relay seat a signed-in player under the name and tag the services hold ("Robin #4821").</summary>
public sealed class ServicesPlayerVerifier(ServicesRuntime runtime) : IPlayerVerifier
{
    public async ValueTask<VerifiedPlayer?> VerifyAsync(string token)
    {
        if (Tokens.FromHeader("Bearer " + token) is not { } t) return null;
        if (await runtime.PlayerOfAsync(t, CancellationToken.None) is not { } id) return null;
        var p = await runtime.Store.GetPlayerAsync(id);
        if (p == null) return null;
        // A signed-in player is rated: a new one starts at 1500.
        var rating = await runtime.Store.GetDuelRatingAsync(p.Id);
        return new VerifiedPlayer(p.Id, p.Name + " #" + p.Tag, rating.Rating);
    }
}
