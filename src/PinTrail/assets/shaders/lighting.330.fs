#version 330

in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 lightDir;     // direction the light travels
uniform vec3 lightColor;
uniform vec3 ambient;
uniform float unlit;
uniform vec3 viewPos;
uniform vec3 fogColor;
uniform vec2 fogRange;     // start, end; end <= start means no fog
uniform float specular;   // strength of a Blinn-Phong highlight; 0 for matte surfaces

out vec4 finalColor;

void main()
{
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
    vec3 n = normalize(fragNormal);
    float diffuse = max(dot(n, -lightDir), 0.0);
    vec3 lit = base.rgb * (ambient + lightColor * diffuse);
    if (specular > 0.0)
    {
        vec3 h = normalize(normalize(viewPos - fragPosition) - lightDir);
        lit += lightColor * specular * pow(max(dot(n, h), 0.0), 60.0);
    }
    vec3 rgb = mix(lit, base.rgb, unlit);
    if (fogRange.y > fogRange.x)
    {
        float f = clamp((length(fragPosition - viewPos) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
        rgb = mix(rgb, fogColor, f);
    }
    finalColor = vec4(rgb, base.a);
}
