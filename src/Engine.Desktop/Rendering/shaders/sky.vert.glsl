#version 330
// The sky dome: a sphere round the camera; each vertex's own position is its direction.
in vec3 vertexPosition;
uniform mat4 mvp;
out vec3 vDir;
void main()
{
    vDir = vertexPosition;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
