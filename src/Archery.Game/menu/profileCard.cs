using Archery.Engine;
using Archery.Game.Duel;
using Archery.Game.Platforms;

namespace Archery.Game.Menu;

/// <summary>
/// The menu's profile card: the archer's badge (drawn from the stable player id, the same picture the
/// duel shows), the name with its tag, whether the game is signed in to the online services, and the
/// button that changes the name.
/// </summary>
public class profileCard : Component
{
    public const string BadgeKey = "profile-badge";
    public const string OnlineText = "Online";
    public const string OfflineText = "Offline";

    public UiText? nameText;
    public UiText? statusText;
    public UiImage? statusDot;
    public UiImage? badge;
    public namePrompt? thePrompt;

    public static readonly Color OnlineColor = new(72, 200, 110);
    public static readonly Color OfflineColor = new(150, 158, 178);

    private ArcherProfile? _profile;
    private string? _shownName;
    private bool? _shownOnline;

    protected override void Start()
    {
        _profile = Platform.Profile(Engine);
        if (badge != null)
        {
            badge.sprite = BadgeKey;
            if (!Engine.Ui.Pictures.TryGetValue(BadgeKey, out _) || _badgeOf != _profile.BadgeId) MakeBadge(_profile.BadgeId);
        }
        Show();
    }

    protected override void Update() => Show();

    public void ChangeName() => thePrompt?.Open(firstStart: false);

    private string? _badgeOf;

    private void MakeBadge(string id)
    {
        _badgeOf = id;
        var picture = ProfilePicture.Decode(Archery.Net.PlayerPicture.Png(id)).Picture;
        if (picture == null) return;
        Engine.Ui.Pictures[BadgeKey] = picture;
    }

    /// <summary>Follows the profile and the sign-in state; texts change only when they do.</summary>
    private void Show()
    {
        if (_profile == null) return;
        // The first sign-in gives the account its id, and the badge follows it.
        if (badge != null && _profile.BadgeId != _badgeOf) MakeBadge(_profile.BadgeId);
        string name = _profile.DisplayName;
        if (!ReferenceEquals(name, _shownName))
        {
            _shownName = name;
            if (nameText != null) nameText.text = name;
        }
        bool online = Platform.GameServices(Engine).IsOnline;
        if (online != _shownOnline)
        {
            _shownOnline = online;
            if (statusText != null) statusText.text = online ? OnlineText : OfflineText;
            if (statusDot != null) statusDot.color = online ? OnlineColor : OfflineColor;
        }
    }
}
