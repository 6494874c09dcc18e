using Velk.Engine;

namespace Velk.Shell.Tests.HotFix;

/// <summary>An adaptor that carries the marker itself: the scan registers it.</summary>
[ILAdapter]
public class MarkedAdaptorFixture : CrossBindingAdaptor
{
    public override Type BaseCLRType => typeof(ICloneable);

    public override Type AdaptorType => typeof(object);

    public override object CreateCLRInstance(InterpreterDomain appdomain, object instance) => instance;
}

/// <summary>Inherits the marker from its base but does not carry it: the scan skips it.</summary>
public sealed class InheritedAdaptorFixture : MarkedAdaptorFixture
{
    public override Type BaseCLRType => typeof(IFormattable);
}
