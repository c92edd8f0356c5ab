namespace Archery.Engine;

/// <summary>
/// How a mesh is shaded: a base colour, an unlit (emissive) switch, and named values that special
/// materials such as the sky read ("_Rotation" and the like).
/// </summary>
public sealed class Material
{
    // Most materials are a plain colour: the named values are only made when one is set.
    private Dictionary<string, float>? _floats;
    private Dictionary<string, Color>? _colors;

    public string name = "material";
    public Color color = Color.White;
    /// <summary>Shown at full colour whatever the lighting (signs, glowing markers).</summary>
    public bool unlit;

    public Material() { }
    public Material(Color color) { this.color = color; }

    public void SetFloat(string property, float value) => (_floats ??= new(StringComparer.Ordinal))[property] = value;
    public float GetFloat(string property) => _floats != null && _floats.TryGetValue(property, out var v) ? v : 0f;
    public bool TryGetFloat(string property, out float value)
    {
        value = 0f;
        return _floats != null && _floats.TryGetValue(property, out value);
    }

    public void SetColor(string property, Color value) => (_colors ??= new(StringComparer.Ordinal))[property] = value;
    public Color GetColor(string property) => _colors != null && _colors.TryGetValue(property, out var v) ? v : Color.Black;

    public bool HasProperty(string property) => (_floats?.ContainsKey(property) ?? false) || (_colors?.ContainsKey(property) ?? false);
}
