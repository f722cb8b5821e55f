#version 330
in vec2 vUv;
in vec4 vColor;
out vec4 fragColor;
void main()
{
    // A four-pointed star: a soft core with two thin crossing rays.
    vec2 p = vUv * 2.0 - 1.0;
    float core = exp(-8.0 * dot(p, p));
    float rays = exp(-40.0 * abs(p.x * p.y)) * (1.0 - smoothstep(0.4, 1.0, length(p)));
    float a = clamp(core + 0.6 * rays, 0.0, 1.0) * vColor.a;
    if (a < 0.01) discard;
    fragColor = vec4(vColor.rgb * (1.0 + core), a);
}
