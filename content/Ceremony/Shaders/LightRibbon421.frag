#version 330
in vec2 vUv;
in vec2 vUv2;
in float vHeight;
in vec4 vColor;
uniform float _Opacity;
uniform float _Clock;
uniform float _RevealY;
uniform float _Glow;
out vec4 fragColor;
void main()
{
    // Only what the reveal height has reached; a pulse runs along each edge from its own phase.
    if (vHeight > _RevealY) discard;
    float core = 1.0 - abs(vUv.y);
    float pulse = 0.65 + 0.35 * sin(6.2831853 * (vUv.x * max(vUv2.y, 1.0) * 0.25 - _Clock * 1.5 + vUv2.x));
    float front = 1.0 - smoothstep(0.0, 0.6, _RevealY - vHeight);
    vec3 color = vColor.rgb * max(_Glow, 1.0) * (pulse + front);
    fragColor = vec4(color, clamp(_Opacity * core * core, 0.0, 1.0));
}
