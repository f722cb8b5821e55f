#version 330
// Star and confetti sprites: camera-facing quads with a colour per vertex (the particle's).
layout(location = 0) in vec3 aPosition;
layout(location = 2) in vec2 aUv;
layout(location = 4) in vec4 aColor;
// Each instance's object-to-world matrix, one row per attribute (as the scene's own surfaces take it).
layout(location = 5) in vec4 aModel0;
layout(location = 6) in vec4 aModel1;
layout(location = 7) in vec4 aModel2;
layout(location = 8) in vec4 aModel3;
uniform mat4 uViewProj;
out vec2 vUv;
out vec4 vColor;
void main()
{
    mat4 model = mat4(aModel0, aModel1, aModel2, aModel3);
    vUv = aUv;
    vColor = aColor;
    gl_Position = uViewProj * (model * vec4(aPosition, 1.0));
}
