#version 330
// The sky dome: a sphere round the camera; each vertex's own position is its direction. It sits
// just inside the far plane, so drawn after the world it fills only the pixels nothing covers.
in vec3 vertexPosition;
uniform mat4 mvp;
out vec3 vDir;
void main()
{
    vDir = vertexPosition;
    vec4 clip = mvp * vec4(vertexPosition, 1.0);
    gl_Position = vec4(clip.xy, clip.w * 0.999999, clip.w);
}
