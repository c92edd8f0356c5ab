using Archery.Engine;

namespace Archery.Game.Duel;

/// <summary>
/// The opponent's avatar: turns with the aim that arrives and tells in "stringId" whose aim it was.
/// Its picture, once downloaded, replaces the drawn default in the opponent's name plate.
/// </summary>
public class OpponentController : Component
{
    public UiText? stringId;
    /// <summary>The name plate's picture frame and the drawn default avatar it shows until a picture comes.</summary>
    public UiImage? pictureFrame;
    public GameObject? defaultAvatar;

    public const string PictureKey = "duel-opponent-picture";

    private string? _lastSender;
    private string _idText = "";

    protected override void Start() => stringId = Engine.Ui.FindText("stringId");

    public void SetRotatCont(string senderId, float setRotX, float setRotY)
    {
        if (senderId != _lastSender)
        {
            _lastSender = senderId;
            _idText = "OpponentController ID : " + senderId;
        }
        if (stringId != null) stringId.text = _idText;
        Transform.EulerAngles = new System.Numerics.Vector3(setRotX, setRotY, 0);
    }

    /// <summary>Shows a downloaded picture in place of the default avatar.</summary>
    public void ShowPicture(UiPicture picture)
    {
        if (pictureFrame == null) return;
        Engine.Ui.Pictures[PictureKey] = picture;
        pictureFrame.sprite = PictureKey;
        pictureFrame.color = Color.White;
        defaultAvatar?.SetActive(false);
    }
}
