#version 330
// Sky gradient (ground, horizon, top), a soft sun glow and puffy clouds.
in vec3 skyDir;

uniform vec3 topColor;
uniform vec3 horizonColor;
uniform vec3 groundColor;
uniform vec3 cloudColor;
uniform vec3 sunDir;        // towards the sun, in the sky's own turned frame
uniform vec3 sunColor;
uniform vec4 clouds[48];    // direction, angular radius
uniform int cloudCount;

out vec4 finalColor;

void main()
{
    vec3 d = normalize(skyDir);
    float y = d.y;
    vec3 col;
    if (y >= 0.0) col = mix(horizonColor, topColor, pow(clamp(y, 0.0, 1.0), 0.55));
    else col = mix(horizonColor, groundColor, sqrt(clamp(-y * 6.0, 0.0, 1.0)));

    float s = max(dot(d, sunDir), 0.0);
    col += sunColor * (pow(s, 600.0) * 1.2 + pow(s, 12.0) * 0.18);

    if (y > -0.03)
    {
        float cover = 0.0;
        float lit = 1.0;
        for (int i = 0; i < cloudCount; i++)
        {
            vec3 c = clouds[i].xyz;
            float r = clouds[i].w;
            vec3 off = d - c;
            off.y *= 1.9;
            float a = 1.0 - smoothstep(r * 0.45, r, length(off));
            if (a > cover)
            {
                cover = a;
                lit = clamp(0.5 + (d.y - c.y) / r, 0.0, 1.0);
            }
        }
        vec3 cc = cloudColor * mix(0.80, 1.0, lit);
        col = mix(col, cc, cover * 0.92 * smoothstep(-0.03, 0.02, y));
    }
    finalColor = vec4(col, 1.0);
}
