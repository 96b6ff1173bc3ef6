#version 330
// Background scenery: the sprite shifted in hue, saturation and value (each piece varies unless
// its uniformity is 1), then fogged towards the horizon colour with depth.
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragWorld;

uniform sampler2D texture0;
uniform float _Hue;
uniform float _HueUniformity;
uniform float _Saturation;
uniform float _SaturationUniformity;
uniform float _Value;
uniform float _ValueUniformity;
uniform float _FogClose;
uniform float _FogFar;
uniform vec4 _Horizon;
uniform float _Offset;

out vec4 finalColor;

// Scenery stands between these depths; fog distances are fractions of this range.
const float DEPTH_NEAR = 0.0;
const float DEPTH_FAR = 500.0;

vec3 rgb2hsv(vec3 c)
{
    vec4 K = vec4(0.0, -1.0 / 3.0, 2.0 / 3.0, -1.0);
    vec4 p = mix(vec4(c.bg, K.wz), vec4(c.gb, K.xy), step(c.b, c.g));
    vec4 q = mix(vec4(p.xyw, c.r), vec4(c.r, p.yzx), step(p.x, c.r));
    float d = q.x - min(q.w, q.y);
    float e = 1.0e-10;
    return vec3(abs(q.z + (q.w - q.y) / (6.0 * d + e)), d / (q.x + e), q.x);
}

vec3 hsv2rgb(vec3 c)
{
    vec4 K = vec4(1.0, 2.0 / 3.0, 1.0 / 3.0, 3.0);
    vec3 p = abs(fract(c.xxx + K.xyz) * 6.0 - K.www);
    return c.z * mix(K.xxx, clamp(p - K.xxx, 0.0, 1.0), c.y);
}

float hash(float n) { return fract(sin(n) * 43758.5453); }

void main()
{
    vec4 texel = texture(texture0, fragTexCoord) * fragColor;
    // One variation value per piece: each piece is flat at its own depth slot, so its depth tells
    // it apart (world x would split a wide piece into bands).
    float piece = hash(floor(fragWorld.z * 4.0) * 7.13);
    vec3 hsv = rgb2hsv(texel.rgb);
    hsv.x = fract(hsv.x + _Hue * mix(piece, 1.0, _HueUniformity));
    hsv.y = clamp(hsv.y + _Saturation * mix(piece, 1.0, _SaturationUniformity), 0.0, 1.0);
    hsv.z = clamp(hsv.z + _Value * mix(piece, 1.0, _ValueUniformity), 0.0, 1.0);
    vec3 col = hsv2rgb(hsv);
    float d = clamp((fragWorld.z - DEPTH_NEAR) / (DEPTH_FAR - DEPTH_NEAR), 0.0, 1.0);
    float fog = smoothstep(_FogClose, max(_FogFar, _FogClose + 0.001), d);
    // A slow swell in the haze, fixed to the world: _Offset keeps it in place when the origin shifts.
    fog = clamp(fog + 0.05 * sin((fragWorld.x + _Offset) * 0.015 + fragWorld.z * 0.05) * fog, 0.0, 1.0);
    finalColor = vec4(mix(col, _Horizon.rgb, fog), texel.a);
}
