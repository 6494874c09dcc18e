/*
 * Forwards device details from Application.Facts on each read, so a later Application.Configure
 * changes what callers see.
 */
namespace Velk.Engine;

public static class SystemInfo
{
    public static string DeviceUniqueIdentifier => Application.Facts.DeviceUniqueIdentifier;
    public static string DeviceName => Application.Facts.DeviceName;
    public static string DeviceModel => Application.Facts.DeviceModel;
    public static int SystemMemorySize => Application.Facts.SystemMemorySize;
}
