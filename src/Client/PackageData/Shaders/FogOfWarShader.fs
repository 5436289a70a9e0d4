#version 330
// Fogs a camera's image. Each pixel's world point is found (for a perspective camera from the depth
// its drawing left, otherwise, and where nothing was drawn, by meeting the view ray with the fog plane
// at height 0 on the plane the keyword names); that point is looked up in the fog texture with the map's own pixel mapping
// (texel (0, 0) at the map's low corner) and the fog colour is mixed in by the fog amount.

in vec2 fragTexCoord;
uniform sampler2D texture0;             // the camera's image
uniform sampler2D _FogTex;              // alpha: fog amount, 1 fully fogged
uniform vec4 _FogTextureSize;           // map resolution in pixels (x, y)
uniform float _MapSize;                 // world length of the map's side
uniform vec4 _MapOffset;                // fog-plane point at the map's centre (x, y)
uniform vec4 _FogColor;
uniform mat4 _InverseView;              // camera to world
uniform float _OutsideFogStrength;      // fog beyond the map's edge
uniform sampler2D _FogColorTex;
uniform vec4 _FogColorTexScale;         // world scale of the colour texture, its height (v offset)
uniform mat4 cameraInverseProjection;   // given by the engine while a camera renders
uniform sampler2D cameraDepth;          // the depth the camera's world drawing left, when its image has one
uniform float cameraHasDepth;           // 1 when cameraDepth is bound
out vec4 finalColor;

// World point as (fog x, fog y, height).
vec3 onPlane(vec3 w)
{
#if defined(PLANE_YZ)
    return vec3(w.y, w.z, w.x);
#elif defined(PLANE_XZ)
    return vec3(w.x, w.z, w.y);
#else
    return w;
#endif
}

vec3 worldAtDepth(float ndcDepth)
{
    vec4 view = cameraInverseProjection * vec4(fragTexCoord * 2.0 - 1.0, ndcDepth, 1.0);
    return (_InverseView * vec4(view.xyz / view.w, 1.0)).xyz;
}

void main()
{
    vec4 image = texture(texture0, fragTexCoord);
    vec3 nearPoint = onPlane(worldAtDepth(0.0));
    vec3 farPoint = onPlane(worldAtDepth(1.0));
    float rise = farPoint.z - nearPoint.z;
    float t = abs(rise) > 1e-6 ? -nearPoint.z / rise : -1.0;

    float fog;
    vec2 point = mix(nearPoint.xy, farPoint.xy, clamp(t, 0.0, 1.0));
#ifdef CAMERA_PERSPECTIVE
    // Where something was drawn, its own world point (from the depth it left) is what the fog is read at,
    // so that what stands above the plane is fogged by where it stands. Elsewhere the view ray meets the plane.
    float depth = cameraHasDepth > 0.5 ? texture(cameraDepth, fragTexCoord).r : 1.0;
    if (depth < 1.0)
    {
        point = onPlane(worldAtDepth(depth * 2.0 - 1.0)).xy;
        t = 0.5;
    }
#endif
    if (t < 0.0 || t > 1.0)
    {
        // The ray ends before it reaches the plane: the far plane is all that shows there.
#ifdef FOGFARPLANE
        fog = 1.0;
#else
        fog = 0.0;
#endif
    }
    else
    {
        vec2 pixel = _FogTextureSize.xy * 0.4999 + (point - _MapOffset.xy) * (_FogTextureSize.xy / _MapSize);
        // The map spans fog coordinates 0..size; pixel i is the one nearest to coordinate i, as the fog
        // queries round, and texel i spans i..i+1, hence the half texel (the clamp keeps the last one at the edge).
        bool outside = any(lessThan(pixel, vec2(0.0))) || any(greaterThan(pixel, _FogTextureSize.xy));
        vec2 uv = (pixel + 0.5) / _FogTextureSize.xy;
        fog = outside ? _OutsideFogStrength : texture(_FogTex, uv).a;
    }

    vec4 color = _FogColor;
#ifdef TEXTUREFOG
    color *= texture(_FogColorTex, point * _FogColorTexScale.x + vec2(0.0, _FogColorTexScale.y));
#endif
    float amount = clamp(fog * color.a, 0.0, 1.0);
    finalColor = vec4(mix(image.rgb, color.rgb, amount), image.a);
#ifdef CLEARFOG
    finalColor.a = amount; // the clear-fog pass shows its own render where the fog is
#endif
}
