#version 330
// One directional light plus ambient, so the faces of a cube read as different shades.

in vec3 fragNormal;
in vec4 fragColor;

// Direction the light travels, normalised.
uniform vec3 lightDirection;

out vec4 finalColor;

void main()
{
    vec3 n = normalize(fragNormal);
    float diffuse = max(dot(n, -lightDirection), 0.0);
    vec3 lit = fragColor.rgb * (0.5 + 0.6 * diffuse);
    finalColor = vec4(min(lit, vec3(1.0)), 1.0);
}
