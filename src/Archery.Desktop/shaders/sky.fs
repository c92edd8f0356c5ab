#version 330
// Sky gradient (ground, horizon, top), a soft sun glow and the clouds read from their baked map.
in vec3 skyDir;

uniform sampler2D texture0;  // cloud map: cover (r), light (g), by azimuth and elevation
uniform vec3 topColor;
uniform vec3 horizonColor;
uniform vec3 groundColor;
uniform vec3 cloudColor;
uniform vec3 sunDir;        // towards the sun, in the sky's own turned frame
uniform vec3 sunColor;
uniform vec2 elevationRange; // the map's bottom and top elevation, radians

out vec4 finalColor;

const float TAU = 6.28318530718;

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
        float el = asin(clamp(y, -1.0, 1.0));
        vec2 uv = vec2(atan(d.x, d.z) / TAU + 0.5, (el - elevationRange.x) / (elevationRange.y - elevationRange.x));
        vec2 cloud = uv.y < 1.0 ? texture(texture0, uv).rg : vec2(0.0, 1.0);
        vec3 cc = cloudColor * mix(0.80, 1.0, cloud.g);
        col = mix(col, cc, cloud.r * 0.92 * smoothstep(-0.03, 0.02, y));
    }
    finalColor = vec4(col, 1.0);
}
