#version 330
// Plain lit colour, drawn instanced: each instance brings its own model matrix and colour.

in vec3 vertexPosition;
in vec3 vertexNormal;
in mat4 instanceTransform;
in vec4 instanceColor;

// View and projection; the model part comes from the instance.
uniform mat4 mvp;

out vec3 fragNormal;
out vec4 fragColor;

void main()
{
    // Face normals of the built-in meshes stay axis-aligned under scaling, so the model's upper 3x3 is enough.
    fragNormal = mat3(instanceTransform) * vertexNormal;
    fragColor = instanceColor;
    gl_Position = mvp * (instanceTransform * vec4(vertexPosition, 1.0));
}
