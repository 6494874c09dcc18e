/*
 * Tells how a file in the remote list differs between two publishes.
 */
namespace Velk.Tools.Publish;

public enum PublishChangeKind
{
    Added,
    Changed,
    Removed,
}
