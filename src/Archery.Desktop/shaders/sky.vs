#version 330
// The sky sphere around the camera; its own (unturned) direction goes to the fragment.
in vec3 vertexPosition;

uniform mat4 mvp;

out vec3 skyDir;

void main()
{
    skyDir = vertexPosition;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
