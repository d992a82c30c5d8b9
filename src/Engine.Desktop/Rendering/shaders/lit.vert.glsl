#version 330
// Lit meshes: two directional lights (a sun and a moon), the ambient colour and fog, worked out per vertex (software
// GL pays per pixel, and the meshes are dense enough), times the vertex colour.
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
in vec2 vertexTexCoord;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec3 lightDir[2];
uniform vec3 lightColor[2];
uniform vec3 ambient;
uniform vec3 cameraPos;
uniform int fogMode;
uniform vec3 fogParams;
uniform int unlit;
out vec4 vColor;
out float vFog;
out vec2 vUv;
// bright light rolls off towards white instead of clipping, so snow keeps its shape
vec3 knee(vec3 c)
{
    vec3 over = max(c - 0.8, 0.0);
    return min(c, 0.8) + 0.2 * (1.0 - exp(-over / 0.2));
}
void main()
{
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    vec3 n = normalize(mat3(matNormal) * vertexNormal);
    vec3 light = ambient + lightColor[0] * max(dot(n, -lightDir[0]), 0.0) + lightColor[1] * max(dot(n, -lightDir[1]), 0.0);
    vec3 lit = vertexColor.rgb * light;
    vColor = vec4(unlit == 1 ? vertexColor.rgb : knee(lit), vertexColor.a);
    float d = distance(world.xyz, cameraPos);
    float f = 1.0;
    if (fogMode == 1) { f = clamp((fogParams.y - d) / max(fogParams.y - fogParams.x, 0.0001), 0.0, 1.0); }
    else if (fogMode == 2) { f = exp(-fogParams.z * d); }
    else if (fogMode == 3) { float k = fogParams.z * d; f = exp(-k * k); }
    vFog = f;
    vUv = vertexTexCoord;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
