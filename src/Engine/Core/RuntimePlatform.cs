/*
 * Distinguishes the platforms a player runs on.
 */
namespace Tavrin.Engine;

public enum RuntimePlatform
{
    /// <summary>
    /// Implicitly 0, so also the default; reordering members renumbers them.
    /// </summary>
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
    WebGLPlayer,
}
