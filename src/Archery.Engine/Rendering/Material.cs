namespace Archery.Engine;

/// <summary>
/// How a mesh is shaded: a base colour, an unlit (emissive) switch, and named values that special
/// materials such as the sky read ("_Rotation" and the like).
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public string name = "material";
    public Color color = Color.White;
    /// <summary>Shown at full colour whatever the lighting (signs, glowing markers).</summary>
    public bool unlit;

    public Material() { }
    public Material(Color color) { this.color = color; }

    public void SetFloat(string property, float value) => _floats[property] = value;
    public float GetFloat(string property) => _floats.TryGetValue(property, out var v) ? v : 0f;
    public bool TryGetFloat(string property, out float value) => _floats.TryGetValue(property, out value);

    public void SetColor(string property, Color value) => _colors[property] = value;
    public Color GetColor(string property) => _colors.TryGetValue(property, out var v) ? v : Color.Black;

    public bool HasProperty(string property) => _floats.ContainsKey(property) || _colors.ContainsKey(property);
}
