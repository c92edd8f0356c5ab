using Archery.Engine;

namespace Archery.Game.Platforms;

/// <summary>
/// Who the player is, for every part of the game that shows or sends it (the menu's profile card, the
/// duel's plates): the stable id of this device's player (its badge is drawn from it), the name, and,
/// while signed in to the online services, the tag that tells two archers of one name apart
/// ("Robin #4821") and the token that signs in. One per engine (<see cref="Platform.Profile"/>), read
/// from player_profile.json at first use and written back on every change.
/// </summary>
public sealed class ArcherProfile
{
    private readonly LocalProfileStore _store;
    private LocalProfileStore.Profile _p;

    internal ArcherProfile(LocalProfileStore store)
    {
        _store = store;
        _p = store.LoadOrCreateProfile();
    }

    /// <summary>The stable id of the player on this device; the badge is drawn from it.</summary>
    public string Id => _p.Id;
    public string Name => _p.Name;
    /// <summary>The player chose the name (at the first start, on the profile card or with --name).</summary>
    public bool NameChosen => _p.NameChosen;
    /// <summary>The services' tag for this name ("4821"), once signed in; null before.</summary>
    public string? Tag => _p.Tag;
    /// <summary>The player's id at the online services, once signed in there.</summary>
    public string? ServerId => _p.ServerId;
    /// <summary>The secret that signs in to the online services; never shown or logged.</summary>
    public string? Token => _p.Token;
    /// <summary>The services the id and token belong to.</summary>
    public string? Services => _p.Services;

    /// <summary>
    /// The lasting id the player's badge is drawn from wherever it shows (the profile card, the duel's
    /// plates on both screens): the account's id at the services once there is one (a signed-in duel
    /// server seats the player under it), else this device's id.
    /// </summary>
    public string BadgeId => _p.ServerId is { Length: > 0 } s && Archery.Net.Secrets.LooksLikePlayerId(s) ? s : _p.Id;

    /// <summary>The online services answered the last call: the profile card says online.</summary>
    public bool SignedIn { get; private set; }

    /// <summary>The name with its tag when it has one: "Robin #4821" (made once per change: the card reads it every frame).</summary>
    public string DisplayName => _display ??= _p.Tag is { Length: > 0 } t ? _p.Name + " #" + t : _p.Name;

    private string? _display;

    /// <summary>The profile file was there but unreadable: it is left alone and this run's changes are not kept.</summary>
    public bool KeptInMemory => _store.ProfileKeptAside;

    /// <summary>After any change of name, tag or sign-in state.</summary>
    public event Action? Changed;

    /// <summary>Sets a name the player chose; false with the reason when the rules refuse it.</summary>
    public bool TrySetName(string? raw, out string? error)
    {
        var name = ArcherName.Check(raw, out error);
        if (name == null) return false;
        if (name == _p.Name && _p.NameChosen) return true;
        // A tag goes with the name it was given for; the services give the new name its own.
        Update(_p with { Name = name, NameChosen = true, Tag = name == _p.Name ? _p.Tag : null });
        return true;
    }

    internal void SetSignedIn(bool signedIn)
    {
        if (SignedIn == signedIn) return;
        SignedIn = signedIn;
        Changed?.Invoke();
    }

    /// <summary>What the services said of the player: their id, token, tag and the name they keep.</summary>
    internal void SetAccount(string services, string serverId, string? token, string? name, string? tag)
    {
        var p = _p with { Services = services, ServerId = serverId, Token = token ?? _p.Token, Tag = CleanTag(tag) };
        if (name != null && ArcherName.IsValid(name)) p = p with { Name = name };
        Update(p);
    }

    internal void ForgetAccount() => Update(_p with { Services = null, ServerId = null, Token = null, Tag = null });

    private static string? CleanTag(string? tag)
    {
        if (tag == null) return null;
        tag = tag.Trim().TrimStart('#');
        return tag.Length is > 0 and <= 16 && tag.All(char.IsAsciiLetterOrDigit) ? tag : null;
    }

    private void Update(LocalProfileStore.Profile p)
    {
        if (p == _p) return;
        _p = p;
        _display = null;
        _store.SaveProfile(p);
        Changed?.Invoke();
    }
}
