// Two element types with one short name in different namespaces: typed pools share one key for them.
namespace Velk.Shell.Tests.Assets.Red
{
    public sealed class Token;
}

namespace Velk.Shell.Tests.Assets.Blue
{
    public sealed class Token;
}
