#version 330
in vec2 vScreen;
in vec4 vColor;
uniform float _Opacity;
out vec4 fragColor;
void main()
{
    // A slight vignette keeps the centre of the darkness a little lighter than its corners.
    float vignette = 1.0 - 0.25 * dot(vScreen, vScreen);
    fragColor = vec4(vColor.rgb, clamp(vColor.a * _Opacity * mix(1.0, vignette, 0.5), 0.0, 1.0));
}
