#version 330
// Water plane: horizon colour along its top edge deepening into the water colour, with bands of
// ripples that move with world x (plus the global _Offset) and time.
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
    float depth = fragTexCoord.y;              // 0 at the surface, 1 at the bottom of the plane
    vec3 col = mix(_Horizon.rgb, _Water.rgb, smoothstep(0.0, 0.35, depth));
    float x = fragWorld.x + _Offset;
    float y = fragWorld.y;
    // Wavy stripes, thinner and closer together near the surface.
    float wave = sin(x * 0.45 + sin(y * 1.7 + _Time * 0.8) * 1.4 + _Time * 0.6);
    float band = sin(y * 3.1 + wave * 0.9);
    float ripple = smoothstep(0.82, 0.97, band) * (1.0 - smoothstep(0.15, 0.9, depth));
    col = mix(col, _RippleColor.rgb, ripple * _RippleColor.a);
    // A bright line right at the surface.
    col = mix(col, _RippleColor.rgb, (1.0 - smoothstep(0.0, 0.012, depth)) * 0.8);
    finalColor = vec4(col * fragColor.rgb, fragColor.a);
}
