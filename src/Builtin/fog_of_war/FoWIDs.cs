namespace FoW;

/// <summary>
/// Shader property identifiers of the fog passes, looked up once. The engine identifies material
/// properties by name, so each identifier is the property's name itself.
/// </summary>
public class FoWIDs
{
    public string mainTex;
    public string skyboxTex;
    public string fogColorTex;
    public string fogColorTexScale;
    public string inverseView;
    public string fogColor;
    public string mapOffset;
    public string mapSize;
    public string fogTextureSize;
    public string fogTex;
    public string outsideFogStrength;
    public string stereoSeparation;

    public void Initialise()
    {
        mainTex = "_MainTex";
        skyboxTex = "_SkyboxTex";
        fogColorTex = "_FogColorTex";
        fogColorTexScale = "_FogColorTexScale";
        inverseView = "_InverseView";
        fogColor = "_FogColor";
        mapOffset = "_MapOffset";
        mapSize = "_MapSize";
        fogTextureSize = "_FogTextureSize";
        fogTex = "_FogTex";
        outsideFogStrength = "_OutsideFogStrength";
        stereoSeparation = "_StereoSeparation";
    }
}
