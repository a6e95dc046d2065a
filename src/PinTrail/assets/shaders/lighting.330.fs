#version 330

// One source, several programs: the renderer puts "#define" lines for TEXTURED, UNLIT, SPECULAR and FOG after the
// version line and draws each mesh with the program it needs. A software rasteriser runs both sides of every branch,
// so what a mesh does not need is left out of its program instead of being switched off by a uniform.

in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 lightDir;     // direction the light travels
uniform vec3 lightColor;
uniform vec3 ambient;
uniform vec3 viewPos;
uniform vec3 fogColor;
uniform vec2 fogRange;     // start, 1 / (end - start)
uniform float specular;    // strength of a Blinn-Phong highlight

out vec4 finalColor;

void main()
{
#ifdef TEXTURED
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
#else
    vec4 base = colDiffuse;
#endif
#ifdef UNLIT
    vec3 rgb = base.rgb;
#else
    vec3 n = normalize(fragNormal);
    float diffuse = max(dot(n, -lightDir), 0.0);
    vec3 rgb = base.rgb * (ambient + lightColor * diffuse);
#ifdef SPECULAR
    vec3 h = normalize(normalize(viewPos - fragPosition) - lightDir);
    rgb += lightColor * specular * pow(max(dot(n, h), 0.0), 60.0);
#endif
#endif
#ifdef FOG
    float f = clamp((length(fragPosition - viewPos) - fogRange.x) * fogRange.y, 0.0, 1.0);
    rgb = mix(rgb, fogColor, f);
#endif
    finalColor = vec4(rgb, base.a);
}
