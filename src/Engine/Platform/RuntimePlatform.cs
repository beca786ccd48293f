/*
 * Lists the platforms Application can report, which isEditor and isMobilePlatform sort into
 * groups.
 */
namespace Tarn.Engine;

public enum RuntimePlatform
{
    WindowsPlayer,
    OSXPlayer,
    LinuxPlayer,
    WindowsEditor,
    OSXEditor,
    LinuxEditor,
    Android,
    IPhonePlayer,
    WebGLPlayer,
}
