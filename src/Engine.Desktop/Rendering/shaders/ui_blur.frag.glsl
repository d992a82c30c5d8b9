#version 330
// A gaussian blur of the picture over _Radius texels: 7 by 7 taps spread over the radius (the
// bilinear filter fills between them), so the cost stays the same at any radius.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 _Color = vec4(1.0);
uniform float _Radius = 0.0;
out vec4 finalColor;
void main()
{
    vec2 texel = 1.0 / vec2(textureSize(texture0, 0));
    float spacing = max(_Radius, 0.0) / 3.0;
    vec4 sum = vec4(0.0);
    float weights = 0.0;
    for (int y = -3; y <= 3; y++)
    {
        for (int x = -3; x <= 3; x++)
        {
            float w = exp(-float(x * x + y * y) / 4.5);
            sum += texture(texture0, fragTexCoord + vec2(float(x), float(y)) * spacing * texel) * w;
            weights += w;
        }
    }
    finalColor = (sum / weights) * fragColor * colDiffuse * _Color;
}
