#version 330
// Lambert light from the sun, a sky-and-ground ambient, a faint highlight and distance fog.
in vec3 fragPosition;
in vec3 fragNormal;
in vec4 fragColor;

uniform vec4 colDiffuse;
uniform vec3 lightDir;      // the way the sunlight travels, unit length
uniform vec3 lightColor;    // colour times intensity
uniform vec3 ambientColor;
uniform vec3 viewPos;
uniform vec3 fogColor;
uniform vec3 fogParams;     // start distance, end distance, on (1) or off (0)
uniform float unlit;

out vec4 finalColor;

void main()
{
    vec3 base = colDiffuse.rgb * fragColor.rgb;
    vec3 col = base;
    if (unlit < 0.5)
    {
        vec3 n = normalize(fragNormal);
        vec3 toLight = -lightDir;
        float diffuse = max(dot(n, toLight), 0.0);
        float sky = 0.8 + 0.2 * n.y;
        vec3 v = normalize(viewPos - fragPosition);
        vec3 h = normalize(v + toLight);
        float spec = diffuse > 0.0 ? pow(max(dot(n, h), 0.0), 40.0) * 0.10 : 0.0;
        col = base * (ambientColor * sky + lightColor * diffuse) + lightColor * spec;
    }
    if (fogParams.z > 0.5)
    {
        float d = length(viewPos - fragPosition);
        float f = clamp((d - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
        col = mix(col, fogColor, f * f * (3.0 - 2.0 * f));
    }
    finalColor = vec4(col, colDiffuse.a);
}
