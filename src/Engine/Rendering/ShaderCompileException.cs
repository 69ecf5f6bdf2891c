/*
 * Carries a shader build failure as data as well as text, so a catcher can read the shader, stage
 * and log without parsing the message. The constructors that take no shader details set those
 * properties to empty strings, never null.
 */
namespace Tavrin.Engine.Rendering;

/// <summary>A shader pass failed to compile or link; the message names the shader and carries the GLSL log.</summary>
public sealed class ShaderCompileException : Exception
{
    /// <summary>
    /// Stage "link" gives "failed to link"; another value such as "fragment" gives "failed to
    /// compile its fragment stage". The message trims the log, while Log keeps it as passed.
    /// </summary>
    public ShaderCompileException(string shaderName, string stage, string log)
        : base($"Shader \"{shaderName}\" failed to {(stage == "link" ? "link" : "compile its " + stage + " stage")}: {log.Trim()}")
    {
        ShaderName = shaderName;
        Stage = stage;
        Log = log;
    }

    public ShaderCompileException()
    {
        ShaderName = string.Empty;
        Stage = string.Empty;
        Log = string.Empty;
    }

    public ShaderCompileException(string message)
        : base(message)
    {
        ShaderName = string.Empty;
        Stage = string.Empty;
        Log = string.Empty;
    }

    public ShaderCompileException(string message, Exception innerException)
        : base(message, innerException)
    {
        ShaderName = string.Empty;
        Stage = string.Empty;
        Log = string.Empty;
    }

    public string ShaderName { get; }

    public string Stage { get; }

    public string Log { get; }
}
