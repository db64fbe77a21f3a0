#version 330

// One draw per mesh kind: every instance brings its own placement and colour.
in vec3 vertexPosition;
in vec3 vertexNormal;
in mat4 instanceTransform;
in vec4 instanceColor;

uniform mat4 matViewProj;

out vec3 fragNormal;
out vec4 fragColor;
out vec3 fragWorld;

void main()
{
    vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
    mat3 m = mat3(instanceTransform);
    // The cofactor matrix keeps normals perpendicular under non-uniform scale, without an inverse per vertex.
    mat3 cofactor = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
    fragNormal = cofactor * vertexNormal;
    fragColor = instanceColor;
    fragWorld = world.xyz;
    gl_Position = matViewProj * world;
}
