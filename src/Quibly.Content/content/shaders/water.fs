#version 330
// Water: the horizon colour along the quad's top edge deepening into the water colour, with
// bands of ripples that move with world x (plus the global _Offset) and time. The ripples run
// across world y + z, so the same shader serves the flat plane reaching to the horizon (where
// perspective packs the bands together) and the upright face of the water in front.
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragWorld;

uniform vec4 _Horizon;
uniform vec4 _Water;
uniform vec4 _RippleColor;
uniform float _Time;
uniform float _Offset;

out vec4 finalColor;

void main()
{
    float depth = fragTexCoord.y;              // 0 along the top edge, 1 along the bottom
    vec3 col = mix(_Horizon.rgb, _Water.rgb, smoothstep(0.0, 0.6, depth));
    float x = fragWorld.x + _Offset;
    float y = fragWorld.y + fragWorld.z;
    float wave = sin(x * 0.35 + sin(y * 0.9 + _Time * 0.8) * 1.6 + _Time * 0.5);
    float band = sin(y * 1.3 + wave * 1.1);
    float ripple = smoothstep(0.86, 0.98, band) * (0.35 + 0.65 * smoothstep(0.0, 0.3, depth));
    col = mix(col, _RippleColor.rgb, ripple * _RippleColor.a);
    finalColor = vec4(col * fragColor.rgb, fragColor.a);
}
