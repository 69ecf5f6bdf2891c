namespace Tavrin.Engine.HotUpdate;

/// <summary>Result of supplementing an ahead-of-time assembly with metadata. 0 means success.</summary>
public enum LoadImageErrorCode
{
    OK = 0,
    BAD_IMAGE = 1,
    NOT_IMPLEMENT = 2,
    AOT_ASSEMBLY_NOT_FIND = 3,
    HOMOLOGOUS_ONLY_SUPPORT_AOT_ASSEMBLY = 4,
    HOMOLOGOUS_ASSEMBLY_HAS_LOADED = 5,
    INVALID_HOMOLOGOUS_MODE = 6,
}
