/*
 * Registers the shell's delegates on a fresh interpreter domain, then converts plain actions to
 * the widgets' delegate types and calls them.
 */
using System.Numerics;
using Velk.Engine;

namespace Velk.Shell.Tests.Widgets;

/// <summary>The callback types of the widgets reach hot-fix code through the interpreter's registrations.</summary>
public sealed class WidgetCallbackTests
{
    [Fact]
    public void TheWidgetConvertorsWrapHotFixCallbacksAndTheSwipeSignatureIsRegistered()
    {
        var domain = new InterpreterDomain(isCollectible: true);
        // Has to run before the conversions, which rely on the convertors it registers.
        ILRHelper.InitInterpreter(domain);
        var seen = new List<string>();

        domain.DelegateManager.Convert<MapScrollRect.ZoomDelegate>(new Action<Vector3>(s => seen.Add("zoom " + s.X)))(new Vector3(2));
        // The event data gets no event system, as the callback reads only the id.
        domain.DelegateManager.Convert<EventListener.PointerDataDelegate>(new Action<PointerEventData>(d => seen.Add("pointer " + d.PointerId)))(new PointerEventData(null!) { PointerId = 3 });
        domain.DelegateManager.Convert<EventListener.AxisDataDelegate>(new Action<AxisEventData>(d => seen.Add("axis " + d.MoveDir)))(new AxisEventData(null!) { MoveDir = MoveDirection.Left });

        Assert.Equal(["zoom 2", "pointer 3", "axis Left"], seen);
        // The swipe signature, one Vector2Int and no result, is only looked up, not called.
        Assert.Contains(domain.DelegateManager.Signatures, s => !s.ReturnsValue && s.Types.SequenceEqual([typeof(Vector2Int)]));
        domain.Dispose();
    }
}
