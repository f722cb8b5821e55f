#version 330
// The edge ribbons: each edge is four vertices at its two ends (a, a, c, c); the normal carries the edge direction,
// the first texture channel (along, side) and the second (phase, length). The ribbon is widened towards the camera.
// @VertexInputs
uniform vec3 uCameraPosition;
uniform float _Width;
out vec2 vUv;
out vec2 vUv2;
out float vHeight;
out vec4 vColor;
void main()
{
    mat4 model = pineconeModel();
    vec3 world = (model * vec4(aPosition, 1.0)).xyz;
    vec3 along = normalize(mat3(model) * aNormal + vec3(1e-6));
    vec3 view = normalize(uCameraPosition - world);
    vec3 side = normalize(cross(along, view) + vec3(1e-6));
    world += side * aUv.y * max(_Width, 0.02) * 0.5;
    vUv = aUv;
    vUv2 = aUv2;
    vHeight = world.y;
    vColor = aTint;
    gl_Position = uViewProj * vec4(world, 1.0);
}
