#version 330
// The edge ribbons: each edge is four vertices at its two ends (a, a, c, c); the normal carries the edge direction,
// the first texture channel (along, side) and the second (phase, length). The ribbon is widened towards the camera.
layout(location = 0) in vec3 aPosition;
layout(location = 1) in vec3 aNormal;
layout(location = 2) in vec2 aUv;
layout(location = 3) in vec2 aUv2;
// Each instance's object-to-world matrix, one row per attribute (as the scene's own surfaces take it).
layout(location = 5) in vec4 aModel0;
layout(location = 6) in vec4 aModel1;
layout(location = 7) in vec4 aModel2;
layout(location = 8) in vec4 aModel3;
uniform mat4 uViewProj;
uniform vec3 uCameraPosition;
uniform float _Width;
out vec2 vUv;
out vec2 vUv2;
out float vHeight;
void main()
{
    mat4 model = mat4(aModel0, aModel1, aModel2, aModel3);
    vec3 world = (model * vec4(aPosition, 1.0)).xyz;
    vec3 along = normalize(mat3(model) * aNormal + vec3(1e-6));
    vec3 view = normalize(uCameraPosition - world);
    vec3 side = normalize(cross(along, view) + vec3(1e-6));
    world += side * aUv.y * max(_Width, 0.02) * 0.5;
    vUv = aUv;
    vUv2 = aUv2;
    vHeight = world.y;
    gl_Position = uViewProj * vec4(world, 1.0);
}
