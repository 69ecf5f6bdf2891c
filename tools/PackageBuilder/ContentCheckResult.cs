namespace Tavrin.Tools.PackageBuilder;

/// <summary>
/// What the content checks found. <see cref="ShadersNotCompiled"/> counts the shader assets that were only
/// read because no device was there to compile them on; their passes may still fail at run time.
/// </summary>
public sealed record ContentCheckResult(IReadOnlyList<ContentProblem> Problems, int CompiledVariants, int ShadersNotCompiled);
