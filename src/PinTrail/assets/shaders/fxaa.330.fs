#version 330

// Fast approximate anti-aliasing over the drawn scene: blends along the edge direction where the contrast is high.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec2 texelSize;
uniform vec2 origin;       // the scene's lower left corner in the window: texel = window pixel - origin
out vec4 finalColor;

const float reduceMin = 1.0 / 128.0;
const float reduceMul = 1.0 / 8.0;
const float spanMax = 8.0;
const float edgeMin = 1.0 / 24.0;
const float edgeShare = 1.0 / 8.0;

void main()
{
    vec3 luma = vec3(0.299, 0.587, 0.114);
    // whole texels are read without filtering, much cheaper on a software rasteriser
    // whole texels are read without filtering, much cheaper on a software rasteriser; the edge rows repeat
    ivec2 px = ivec2(gl_FragCoord.xy - origin);
    ivec2 last = textureSize(texture0, 0) - 1;
    ivec2 lo = max(px - 1, ivec2(0)), hi = min(px + 1, last);
    vec4 centre = texelFetch(texture0, px, 0);
    float lNW = dot(texelFetch(texture0, lo, 0).rgb, luma);
    float lNE = dot(texelFetch(texture0, ivec2(hi.x, lo.y), 0).rgb, luma);
    float lSW = dot(texelFetch(texture0, ivec2(lo.x, hi.y), 0).rgb, luma);
    float lSE = dot(texelFetch(texture0, hi, 0).rgb, luma);
    float lM = dot(centre.rgb, luma);
    float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
    float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
    // Most of the picture has no edge: it is passed through after five reads instead of nine.
    if (lMax - lMin < max(edgeMin, lMax * edgeShare))
    {
        finalColor = vec4(centre.rgb, 1.0);
        return;
    }

    vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
    float reduce = max((lNW + lNE + lSW + lSE) * 0.25 * reduceMul, reduceMin);
    float rcpMin = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
    dir = clamp(dir * rcpMin, vec2(-spanMax), vec2(spanMax)) * texelSize;

    vec3 a = 0.5 * (texture(texture0, fragTexCoord + dir * (1.0 / 3.0 - 0.5)).rgb
                  + texture(texture0, fragTexCoord + dir * (2.0 / 3.0 - 0.5)).rgb);
    vec3 b = a * 0.5 + 0.25 * (texture(texture0, fragTexCoord - dir * 0.5).rgb
                             + texture(texture0, fragTexCoord + dir * 0.5).rgb);
    float lB = dot(b, luma);
    finalColor = vec4((lB < lMin || lB > lMax) ? a : b, 1.0);
}
