#version 330
// Sky: horizon colour at the bottom of the quad rising into the sky colour (the power shapes the
// curve), with the sky texture's clouds laid over it and drifting slowly.
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragWorld;

uniform sampler2D _Texture0;
uniform float _SkyPower;
uniform vec4 _Sky;
uniform vec4 _Horizon;
uniform float _Time;
uniform float _Offset;

out vec4 finalColor;

vec3 skyAt(sampler2D clouds, vec2 uv, float h)
{
    vec3 base = mix(_Horizon.rgb, _Sky.rgb, pow(clamp(h, 0.0, 1.0), max(_SkyPower, 0.01)));
    vec4 c = texture(clouds, vec2(uv.x * 2.0 + _Time * 0.004 + _Offset * 0.0005, uv.y * 1.5));
    // Clouds thin out towards the horizon.
    return mix(base, c.rgb, c.a * smoothstep(0.05, 0.5, h) * 0.9);
}

void main()
{
    float h = 1.0 - fragTexCoord.y;
    finalColor = vec4(skyAt(_Texture0, fragTexCoord, h) * fragColor.rgb, fragColor.a);
}
