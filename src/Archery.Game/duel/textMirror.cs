using Archery.Engine;

namespace Archery.Game.Duel;

/// <summary>Shows the text of another widget (a player's name in the result panel).</summary>
public class textMirror : Component
{
    public UiText? source;
    private UiText? _own;

    protected override void Start() => _own = GetComponent<UiText>();

    protected override void Update()
    {
        if (_own != null && source != null && !ReferenceEquals(_own.text, source.text)) _own.text = source.text;
    }
}
