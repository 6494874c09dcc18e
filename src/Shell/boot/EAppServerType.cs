/*
 * Labels the server choice; AppSetting.SetHttpServer records ReleaseServer at boot.
 */
namespace Velk;

public enum EAppServerType
{
    ReleaseServer = 0,
    LocalServer = 1,
    TestServer = 2,
}
