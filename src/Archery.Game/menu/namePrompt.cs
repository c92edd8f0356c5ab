using Archery.Engine;
using Archery.Game.Platforms;
using Archery.Game.UI;

namespace Archery.Game.Menu;

/// <summary>
/// Asks for the archer's name: at the first start (with a name offered), and from the profile card.
/// Enter or OK keeps a name the rules take and tells the services; a refused name stays in the field
/// with the reason under it. Cancel (or the back key) leaves the name as it was; at the first start
/// the name is asked for again at the next start.
/// </summary>
public class namePrompt : Component
{
    public const string FirstTitle = "Name your archer";
    public const string ChangeTitle = "Change your name";
    public const string Hint = "Letters, digits, spaces, '-' and '_' · up to 16";

    public GameObject? panel;
    public UiTextField? field;
    public UiText? title;
    public UiText? message;

    private ArcherProfile? _profile;
    // Opened at the first start: the services' account is made once this prompt is answered, under the name chosen.
    private bool _firstStart;

    public bool IsOpen => panel != null && panel.ActiveSelf;

    protected override void Start()
    {
        _profile = Platform.Profile(Engine);
        if (field != null)
        {
            field.maxLength = ArcherName.MaxLength;
            field.onSubmit.Add(_ => Confirm());
            field.onValueChanged.Add(Check);
        }
        if (!_profile.NameChosen) Open(firstStart: true);
    }

    public void Open(bool firstStart)
    {
        var profile = _profile ??= Platform.Profile(Engine);
        _firstStart = firstStart;
        if (title != null) title.text = firstStart ? FirstTitle : ChangeTitle;
        if (message != null) { message.text = Hint; message.color = Kit.TextDim; }
        panel?.SetActive(true);
        if (field != null)
        {
            field.text = profile.Name;
            field.Focus();
        }
    }

    /// <summary>Keeps the name in the field when the rules take it.</summary>
    public void Confirm()
    {
        var profile = _profile ??= Platform.Profile(Engine);
        if (!profile.TrySetName(field?.text, out var error))
        {
            Refuse(error!);
            field?.Focus();
            return;
        }
        bool first = _firstStart;
        Close();
        // At the first start the sign-in just asked for makes the account under this name; only one made earlier is renamed.
        if (first && !Platform.GameServices(Engine).IsAuthenticated) return;
        var name = profile.Name;
        Platform.GameServices(Engine).SetPlayerName(name, ok => { if (!ok) Log.Write("game services: the new name was not taken yet; it is sent again at the next sign-in"); });
    }

    public void Cancel() => Close();

    private void Close()
    {
        field?.Blur();
        panel?.SetActive(false);
        if (!_firstStart) return;
        // The first start's answer (a name, or the one offered when put off) is the name the account is made with.
        _firstStart = false;
        Platform.GameServices(Engine).Authenticate(static _ => { });
    }

    private void Check(string text)
    {
        if (ArcherName.Check(text, out var error) == null) Refuse(error!);
        else if (message != null) { message.text = Hint; message.color = Kit.TextDim; }
    }

    private void Refuse(string reason)
    {
        if (message == null) return;
        message.text = reason;
        message.color = new Color(255, 120, 110);
    }
}
