#version 330
// The sky sphere around the camera, drawn after the opaque meshes: it lies on the far plane, so the
// depth test leaves it only the pixels no mesh covers. Its own (unturned) direction goes on.
in vec3 vertexPosition;

uniform mat4 mvp;

out vec3 skyDir;

void main()
{
    skyDir = vertexPosition;
    vec4 p = mvp * vec4(vertexPosition, 1.0);
    // Just in front of the far plane, so a cleared depth (1.0) still lets it through.
    gl_Position = vec4(p.xy, p.w * 0.999999, p.w);
}
