#version 330

in vec3 fragNormal;
in vec4 fragColor;
in vec3 fragWorld;

uniform vec3 lightDir;       // the way the light travels
uniform vec3 lightColor;     // colour times intensity
uniform vec3 skyAmbient;     // ambient on surfaces facing up
uniform vec3 groundAmbient;  // ambient on surfaces facing down
uniform vec3 cameraPos;
uniform vec3 fogColor;
uniform vec2 fogRange;       // start and end distance of the haze
uniform float unlit;         // 1: flat colour

out vec4 finalColor;

void main()
{
    vec3 n = normalize(fragNormal);
    float facing = dot(n, -lightDir);
    // Wrapped diffuse: the terminator is softened so shaded sides stay readable.
    float diffuse = clamp((facing + 0.3) / 1.3, 0.0, 1.0);
    vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
    vec3 viewDir = normalize(cameraPos - fragWorld);
    float rim = pow(1.0 - max(dot(n, viewDir), 0.0), 3.0) * 0.12;
    vec3 lit = fragColor.rgb * (ambient + lightColor * diffuse) + vec3(rim);
    vec3 color = mix(lit, fragColor.rgb, unlit);
    float haze = clamp((distance(cameraPos, fragWorld) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
    color = mix(color, fogColor, haze * haze);
    finalColor = vec4(color, fragColor.a);
}
