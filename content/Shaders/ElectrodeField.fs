#version 330
// A soft ring around the centre of the quad (0.5, 0.5) with a faint disc inside it.
// _Radius: ring radius in texture units (0.01..0.5); _Alpha: overall opacity (0..1).

in vec2 fragTexCoord;

uniform vec4 _Color;
uniform float _Radius;
uniform float _Alpha;

out vec4 finalColor;

void main()
{
    float d = distance(fragTexCoord, vec2(0.5));
    float halfWidth = 0.05;
    float ring = 1.0 - smoothstep(0.0, halfWidth, abs(d - _Radius));
    float disc = 0.25 * (1.0 - smoothstep(_Radius - 0.02, _Radius, d));
    // Fade out towards the quad's edge so no square outline shows.
    float edge = 1.0 - smoothstep(0.47, 0.5, d);
    float a = max(ring, disc) * edge * clamp(_Alpha, 0.0, 1.0) * _Color.a;
    finalColor = vec4(_Color.rgb, a);
}
