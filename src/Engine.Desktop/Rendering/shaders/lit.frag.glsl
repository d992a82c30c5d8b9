#version 330
// texture0 is the material's main picture, or one white texel for untextured meshes
in vec4 vColor;
in float vFog;
in vec2 vUv;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 fogColor;
out vec4 finalColor;
void main()
{
    vec4 c = vColor * colDiffuse * texture(texture0, vUv);
    finalColor = vec4(mix(fogColor, c.rgb, vFog), c.a);
}
