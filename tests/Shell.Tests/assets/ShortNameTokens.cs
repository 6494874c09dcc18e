// Two element types with one short name in different namespaces: typed pools share one key for them.
namespace Velk.Shell.Tests.assets.Red
{
    public sealed class Token;
}

namespace Velk.Shell.Tests.assets.Blue
{
    public sealed class Token;
}
