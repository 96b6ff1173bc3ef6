#version 330
// Sky while the theme changes: the sky of each texture, blended by _Transition (0 first, 1 second).
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragWorld;

uniform sampler2D _Texture0;
uniform sampler2D _Texture1;
uniform float _Transition;
uniform float _SkyPower;
uniform vec4 _Sky;
uniform vec4 _Horizon;
uniform float _Time;
uniform float _Offset;

out vec4 finalColor;

vec3 skyAt(vec4 c, float h)
{
    vec3 base = mix(_Horizon.rgb, _Sky.rgb, pow(clamp(h, 0.0, 1.0), max(_SkyPower, 0.01)));
    return mix(base, c.rgb, c.a * smoothstep(0.05, 0.5, h) * 0.9);
}

void main()
{
    float h = 1.0 - fragTexCoord.y;
    vec2 uv = vec2(fragTexCoord.x * 2.0 + _Time * 0.004 + _Offset * 0.0005, fragTexCoord.y * 1.5);
    vec3 a = skyAt(texture(_Texture0, uv), h);
    vec3 b = skyAt(texture(_Texture1, uv), h);
    finalColor = vec4(mix(a, b, clamp(_Transition, 0.0, 1.0)) * fragColor.rgb, fragColor.a);
}
