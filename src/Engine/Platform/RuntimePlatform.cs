namespace Velk.Engine;

/// <summary>The platform the player runs as. The desktop host plays Android by default.</summary>
public enum RuntimePlatform
{
    Android,
    IPhonePlayer,
    WindowsPlayer,
    OSXPlayer,
    LinuxPlayer,
    WebGLPlayer,
    WindowsEditor,
    OSXEditor,
    LinuxEditor,
}
