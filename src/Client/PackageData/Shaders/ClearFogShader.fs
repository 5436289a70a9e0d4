#version 330
// Combines the fogged image (alpha: the fog amount, written by the fog shader's CLEARFOG variant)
// with _SkyboxTex (the clear-fog layers drawn over the backdrop): where the fog is, that render shows.

in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform sampler2D _SkyboxTex;
out vec4 finalColor;

void main()
{
    vec4 fogged = texture(texture0, fragTexCoord);
    vec4 clear = texture(_SkyboxTex, fragTexCoord);
    finalColor = vec4(mix(fogged.rgb, clear.rgb, fogged.a), 1.0);
}
