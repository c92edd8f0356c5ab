using Archery.Engine;

namespace Archery.Game.Stage;

/// <summary>Shows the heads-up's shot slots again on the result card, as they stand.</summary>
public class slotMirror : Component
{
    public UiText?[] sources = new UiText?[5];
    public readonly UiText?[] copies = new UiText?[5];

    protected override void Update()
    {
        for (int i = 0; i < copies.Length && i < sources.Length; i++)
        {
            var from = sources[i];
            var to = copies[i];
            if (from != null && to != null && !ReferenceEquals(to.text, from.text)) to.text = from.text;
        }
    }
}
