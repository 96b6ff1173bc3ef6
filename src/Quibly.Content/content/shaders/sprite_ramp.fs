#version 330
// Sprite tinted through a colour ramp: the vertex colour's red picks the ramp position, blue is
// the brightness (0.5 leaves it as is), alpha is alpha. Green is unused.
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragWorld;

uniform sampler2D texture0;
uniform sampler2D _Ramp;

out vec4 finalColor;

void main()
{
    vec4 texel = texture(texture0, fragTexCoord);
    vec3 ramp = texture(_Ramp, vec2(clamp(fragColor.r, 0.002, 0.998), 0.5)).rgb;
    finalColor = vec4(texel.rgb * ramp * (fragColor.b * 2.0), texel.a * fragColor.a);
}
