#version 330
// A head not yet owned: a flat silhouette in _Color that keeps the sprite's outline (its alpha),
// with a trace of the picture's light and shade so the shape still reads.
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragWorld;

uniform sampler2D texture0;
uniform vec4 _Color;
uniform float _Detail;

out vec4 finalColor;

void main()
{
    vec4 texel = texture(texture0, fragTexCoord);
    float light = dot(texel.rgb, vec3(0.299, 0.587, 0.114));
    vec3 col = _Color.rgb * mix(1.0, 0.6 + 0.8 * light, clamp(_Detail, 0.0, 1.0));
    finalColor = vec4(col, texel.a * fragColor.a * _Color.a);
}
