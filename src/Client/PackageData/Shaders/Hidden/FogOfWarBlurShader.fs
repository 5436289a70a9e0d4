#version 330
// One blur pass over a fog texture (alpha = fog amount). The keyword picks the kernel; _BlurAmount
// scales the distance between taps, in texels of the source.

in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec4 sourceSize;   // width, height, 1/width, 1/height
uniform float _BlurAmount;
out vec4 finalColor;

float fogAt(vec2 texels)
{
    return texture(texture0, fragTexCoord + texels * sourceSize.zw * _BlurAmount).a;
}

void main()
{
    float fog = 0.0;
#if defined(GAUSSIAN5)
    // Binomial 5 x 5: (1 4 6 4 1) squared, over 256.
    float w[5] = float[](1.0, 4.0, 6.0, 4.0, 1.0);
    for (int y = -2; y <= 2; y++)
        for (int x = -2; x <= 2; x++)
            fog += w[x + 2] * w[y + 2] * fogAt(vec2(x, y));
    fog /= 256.0;
#elif defined(ANTIALIAS)
    // The centre and four diagonal half-texel taps: softens the stair steps of the map's pixels
    // without spreading fog far.
    fog = (2.0 * fogAt(vec2(0.0))
        + fogAt(vec2(-0.5, -0.5)) + fogAt(vec2(0.5, -0.5))
        + fogAt(vec2(-0.5, 0.5)) + fogAt(vec2(0.5, 0.5))) / 6.0;
#else
    // GAUSSIAN3, and the kernel when no keyword is on: (1 2 1) squared, over 16.
    float w[3] = float[](1.0, 2.0, 1.0);
    for (int y = -1; y <= 1; y++)
        for (int x = -1; x <= 1; x++)
            fog += w[x + 1] * w[y + 1] * fogAt(vec2(x, y));
    fog /= 16.0;
#endif
    finalColor = vec4(1.0, 1.0, 1.0, fog);
}
