/*
 * Resolves shader property names to integer ids in static initialisers, so that setting a value
 * needs neither the string nor a fresh lookup. ShaderManager uses SceneColor and AlphaToMask from
 * here for the global state it publishes. The string is the link to the shader and the compiler
 * does not check it, so it must match the shader's spelling exactly, odd spellings included. The
 * fields do not depend on one another, so their order carries no meaning. An exception in one
 * initialiser would make the whole class unusable, not just that field.
 */
using Engine;

namespace ZDShare;

/// <summary>
/// Ids of the shader properties the rendering layer and the script modules set, each resolved once by
/// name. A field is named after its property without the leading underscore, except the model-effect
/// fields, which keep the names the script modules know.
/// </summary>
public class ShaderIDs
{
    // Generic textures.
    public static readonly int MainTex = PropertyNames.ToId("_MainTex");
    public static readonly int BloomTex = PropertyNames.ToId("_BloomTex");
    public static readonly int UpTex = PropertyNames.ToId("_UpTex");
    public static readonly int CameraColorTexture = PropertyNames.ToId("_CameraColorTexture");
    public static readonly int CameraDepthTexture = PropertyNames.ToId("_CameraDepthTexture");
    public static readonly int ClipPanel = PropertyNames.ToId("_ClipPanel");
    /// <summary>
    /// The string repeats the spelling "Defrom"; correcting it here alone would name a different
    /// property. ShaderManager.InitGlobalSamplers clears its own texture field of similar name and
    /// does not touch this property.
    /// </summary>
    public static readonly int GlobalDefromTex = PropertyNames.ToId("_GlobalDefromTex");
    public static readonly int GlobalStoneTex = PropertyNames.ToId("_GlobalStoneTex");
    /// <summary>
    /// This is the texture property; the amount set for the model effect is a separate one,
    /// ModelEffect_Dissolve.
    /// </summary>
    public static readonly int DissolveTex = PropertyNames.ToId("_DissolveTex");
    /// <summary>
    /// The one name here without a leading underscore, so the field and the string are identical;
    /// adding an underscore for uniformity would yield another property.
    /// </summary>
    public static readonly int PostProcessFullScreenTempRT = PropertyNames.ToId("PostProcessFullScreenTempRT");

    // Map material arrays.
    public static readonly int MainColorArray_Num = PropertyNames.ToId("_MainColorArray_Num");
    /// <summary>
    /// In this group each array has a partner whose name ends in "_Num". The two are independent
    /// ids, so setting one does not update the other.
    /// </summary>
    public static readonly int MainColorArray = PropertyNames.ToId("_MainColorArray");
    public static readonly int EmissionColorAddArray_Num = PropertyNames.ToId("_EmissionColorAddArray_Num");
    public static readonly int EmissionColorAddArray = PropertyNames.ToId("_EmissionColorAddArray");
    public static readonly int EmissionColorMulArray_Num = PropertyNames.ToId("_EmissionColorMulArray_Num");
    public static readonly int EmissionColorMulArray = PropertyNames.ToId("_EmissionColorMulArray");
    public static readonly int AmplitudeParamArray_Num = PropertyNames.ToId("_AmplitudeParamArray_Num");
    public static readonly int AmplitudeParamArray = PropertyNames.ToId("_AmplitudeParamArray");
    public static readonly int EX1ParamArray_Num = PropertyNames.ToId("_EX1ParamArray_Num");
    public static readonly int EX1ParamArray = PropertyNames.ToId("_EX1ParamArray");
    public static readonly int EX2ParamArray_Num = PropertyNames.ToId("_EX2ParamArray_Num");
    public static readonly int EX2ParamArray = PropertyNames.ToId("_EX2ParamArray");

    // Shadow maps.
    public static readonly int LightDepthTextureL1 = PropertyNames.ToId("_LightDepthTextureL1");
    /// <summary>
    /// Level L2 has two depth textures, a and b, but only one view-projection and one position id,
    /// whereas L1 has one of each.
    /// </summary>
    public static readonly int LightDepthTextureL2b = PropertyNames.ToId("_LightDepthTextureL2b");
    public static readonly int LightDepthTextureL2a = PropertyNames.ToId("_LightDepthTextureL2a");
    public static readonly int LightViewProjectionL1 = PropertyNames.ToId("_LightViewProjectionL1");
    public static readonly int LightViewProjectionL2 = PropertyNames.ToId("_LightViewProjectionL2");
    public static readonly int LightPositionL1 = PropertyNames.ToId("_LightPositionL1");
    public static readonly int LightPositionL2 = PropertyNames.ToId("_LightPositionL2");
    public static readonly int LightFarReciprocal = PropertyNames.ToId("_LightFarReciprocal");

    // Scene light.
    public static readonly int GroundLightDirection = PropertyNames.ToId("_GroundLightDirection");
    public static readonly int GlobalLightDirection = PropertyNames.ToId("_GlobalLightDirection");
    public static readonly int SceneModelAmbient = PropertyNames.ToId("_SceneModelAmbient");
    public static readonly int SceneModelLightColor = PropertyNames.ToId("_SceneModelLightColor");
    public static readonly int ShadowColor = PropertyNames.ToId("_ShadowColor");

    // Lightmap colour grading.
    public static readonly int LightmapInBlack = PropertyNames.ToId("_LightmapInBlack");
    public static readonly int LightmapOutBlack = PropertyNames.ToId("_LightmapOutBlack");
    public static readonly int LightmapInWhite = PropertyNames.ToId("_LightmapInWhite");
    public static readonly int LightmapOutWhite = PropertyNames.ToId("_LightmapOutWhite");
    public static readonly int LightmapGamma = PropertyNames.ToId("_LightmapGamma");
    public static readonly int LightmapColorScale = PropertyNames.ToId("_LightmapColorScale");
    public static readonly int LightmapColorAdd = PropertyNames.ToId("_LightmapColorAdd");

    // Fog.
    public static readonly int FogParams = PropertyNames.ToId("_FogParams");
    public static readonly int FogColor = PropertyNames.ToId("_FogColor");

    // Stencil.
    public static readonly int ShadowStencilComp = PropertyNames.ToId("_ShadowStencilComp");
    /// <summary>
    /// The shadow stencil properties have names of their own beside the plain Stencil ones below,
    /// so setting one group leaves the other unchanged.
    /// </summary>
    public static readonly int ShadowStencil = PropertyNames.ToId("_ShadowStencil");
    public static readonly int ShadowStencilOp = PropertyNames.ToId("_ShadowStencilOp");
    public static readonly int ShadowStencilReadMask = PropertyNames.ToId("_ShadowStencilReadMask");
    public static readonly int StencilComp = PropertyNames.ToId("_StencilComp");
    public static readonly int Stencil = PropertyNames.ToId("_Stencil");
    public static readonly int StencilOp = PropertyNames.ToId("_StencilOp");
    public static readonly int StencilReadMask = PropertyNames.ToId("_StencilReadMask");
    public static readonly int StencilShadowXZScale = PropertyNames.ToId("_StencilShadowXZScale");
    public static readonly int WorldToStencilShadowLocal = PropertyNames.ToId("_WorldToStencilShadowLocal");
    /// <summary>
    /// Names the opposite direction to WorldToStencilShadowLocal; both ids are plain integers, so
    /// the compiler cannot catch the two being swapped.
    /// </summary>
    public static readonly int StencilShadowLocalToWorld = PropertyNames.ToId("_StencilShadowLocalToWorld");

    // UI perspective.
    public static readonly int UIPerspective0 = PropertyNames.ToId("_UIPerspective0");
    public static readonly int UIPerspective1 = PropertyNames.ToId("_UIPerspective1");

    // Real-time shadow look.
    public static readonly int RealtimeShadowBlurRadius = PropertyNames.ToId("_RealtimeShadowBlurRadius");
    public static readonly int RealtimeShadowParams0 = PropertyNames.ToId("_RealtimeShadowParams0");
    public static readonly int RealtimeShadowParams1 = PropertyNames.ToId("_RealtimeShadowParams1");

    // Bloom limit.
    public static readonly int SceneMaxBloomLimit = PropertyNames.ToId("_SceneMaxBloomLimit");

    // Frame reprojection.
    public static readonly int PreFrameProjView2 = PropertyNames.ToId("_PreFrameProjView2");
    /// <summary>
    /// The numbered matrices are separate properties, not elements of an array, so the id of one
    /// cannot be worked out from the other.
    /// </summary>
    public static readonly int PreFrameProjView1 = PropertyNames.ToId("_PreFrameProjView1");
    public static readonly int CurInvFrameProjView = PropertyNames.ToId("_CurInvFrameProjView");

    // Uber pass.
    public static readonly int UIUberTex = PropertyNames.ToId("_UIUberTex");

    // Global switches.
    public static readonly int AlphaToMask = PropertyNames.ToId("_AlphaToMask");
    /// <summary>
    /// ShaderManager sets this to opaque white in its one-time setup and again to the combined
    /// colour on each SetGlobalColor call. In blend mode 3, for example, a stored red of 0.5 and a
    /// new red of 0.5 publish 0.25. GetRealGlobalColor reads the value back through this same id,
    /// while GetGlobalColor returns the stored copy.
    /// </summary>
    public static readonly int SceneColor = PropertyNames.ToId("_SceneColor");

    // Model highlight.
    public static readonly int HighLightColor = PropertyNames.ToId("_HighLightColor");
    public static readonly int HighLightParams = PropertyNames.ToId("_HighLightParams");

    // Model effects.
    public static readonly int ModelEffectCtrl1 = PropertyNames.ToId("_BVEffect1");
    /// <summary>
    /// Here the field name cannot be used to guess the property: ModelEffectCtrl2 stands for
    /// "_BVEffect2". Search for the string when looking for its use in a shader, and for the field
    /// name when looking in scripts.
    /// </summary>
    public static readonly int ModelEffectCtrl2 = PropertyNames.ToId("_BVEffect2");
    public static readonly int ModelEffect_RimColor1 = PropertyNames.ToId("_RimColor");
    /// <summary>
    /// Colour 2 maps to "_RimInnerColor", while colour 1 maps to plain "_RimColor"; no numbered
    /// pair exists on the shader side.
    /// </summary>
    public static readonly int ModelEffect_RimColor2 = PropertyNames.ToId("_RimInnerColor");
    /// <summary>
    /// The field is plural but the property is the singular "_RimParam".
    /// </summary>
    public static readonly int ModelEffect_RimParams = PropertyNames.ToId("_RimParam");
    public static readonly int ModelEffect_Dissolve = PropertyNames.ToId("_DissolveFactor");
    /// <summary>
    /// Resolves "_NormalColor", which is distinct from both SIDs.BVColor ("_BVColor") and the
    /// global "_SceneColor".
    /// </summary>
    public static readonly int ModelEffect_Color = PropertyNames.ToId("_NormalColor");

    // Water wave.
    public static readonly int WaveDistanceFactor = PropertyNames.ToId("_WaveDistanceFactor");
    public static readonly int WaveTimeFactor = PropertyNames.ToId("_WaveTimeFactor");
    public static readonly int WaveTotalFactor = PropertyNames.ToId("_WaveTotalFactor");
    public static readonly int WaveWidth = PropertyNames.ToId("_WaveWidth");
    public static readonly int CurWaveDis = PropertyNames.ToId("_CurWaveDis");

    // Screen distortion.
    public static readonly int DistortTimeFactor = PropertyNames.ToId("_DistortTimeFactor");
    public static readonly int DistortStrength = PropertyNames.ToId("_DistortStrength");
    public static readonly int DistortBlurSize = PropertyNames.ToId("_DistortBlurSize");
    /// <summary>
    /// Only the id is held here; the texture field ShaderManager.m_distortTex is separate, and
    /// clearing it leaves this property as it was.
    /// </summary>
    public static readonly int DistortNoiseTex = PropertyNames.ToId("_DistortNoiseTex");

    // Colour mixing.
    public static readonly int HSBPreColor = PropertyNames.ToId("_HSBPreColor");
    public static readonly int HSBPow = PropertyNames.ToId("_HSBPow");
    public static readonly int CMR = PropertyNames.ToId("_CMR");
    public static readonly int CMG = PropertyNames.ToId("_CMG");
    public static readonly int CMB = PropertyNames.ToId("_CMB");
    /// <summary>
    /// The names with a digit are properties in their own right beside the plain "_CMR", "_CMG" and
    /// "_CMB", so each has to be set through its own id.
    /// </summary>
    public static readonly int CMR1 = PropertyNames.ToId("_CMR1");
    public static readonly int CMR2 = PropertyNames.ToId("_CMR2");
    public static readonly int CMR3 = PropertyNames.ToId("_CMR3");
    public static readonly int CMG1 = PropertyNames.ToId("_CMG1");
    public static readonly int CMG2 = PropertyNames.ToId("_CMG2");
    public static readonly int CMG3 = PropertyNames.ToId("_CMG3");
    public static readonly int CMB1 = PropertyNames.ToId("_CMB1");
    public static readonly int CMB2 = PropertyNames.ToId("_CMB2");
    public static readonly int CMB3 = PropertyNames.ToId("_CMB3");

    // Rain.
    public static readonly int RainRippleTex = PropertyNames.ToId("_RainRippleTex");
    /// <summary>
    /// As with the other sampler ids, clearing ShaderManager.m_rainWaveTex resets only that field
    /// and not the value bound under this name.
    /// </summary>
    public static readonly int RainWaveTex = PropertyNames.ToId("_RainWaveTex");
    public static readonly int RainWaveSpeed = PropertyNames.ToId("_RainWaveSpeed");
    public static readonly int RainWaveScale = PropertyNames.ToId("_RainWaveScale");
    public static readonly int RainParams = PropertyNames.ToId("_RainParams");

    // Depth reprojection.
    public static readonly int LastViewMatrix = PropertyNames.ToId("_LastViewMatrix");
}
