#version 330
// The picture burns away where the noise is below _Progress: 0 shows all of it, 1 none. A band
// of _EdgeWidth above the burn line takes _EdgeColor. The noise is _NoiseTex's red channel, or
// a value noise of _NoiseScale cells across the picture when the material gives no texture.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 _Color = vec4(1.0);
uniform float _Progress = 0.0;
uniform float _EdgeWidth = 0.05;
uniform vec4 _EdgeColor = vec4(1.0, 0.55, 0.1, 1.0);
uniform float _NoiseScale = 8.0;
uniform sampler2D _NoiseTex;
uniform int _NoiseTex_Bound = 0;
out vec4 finalColor;
float hash(vec2 p)
{
    return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453);
}
float valueNoise(vec2 p)
{
    vec2 i = floor(p);
    vec2 f = fract(p);
    vec2 s = f * f * (3.0 - 2.0 * f);
    float bottom = mix(hash(i), hash(i + vec2(1.0, 0.0)), s.x);
    float top = mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0, 1.0)), s.x);
    return mix(bottom, top, s.y);
}
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse * _Color;
    float n = _NoiseTex_Bound == 1 ? texture(_NoiseTex, fragTexCoord).r : valueNoise(fragTexCoord * _NoiseScale);
    if (_Progress >= 1.0 || n < _Progress)
    {
        discard;
    }
    float edge = _Progress > 0.0 ? _EdgeWidth : 0.0;
    if (n < _Progress + edge)
    {
        c.rgb = mix(c.rgb, _EdgeColor.rgb, _EdgeColor.a);
    }
    finalColor = c;
}
