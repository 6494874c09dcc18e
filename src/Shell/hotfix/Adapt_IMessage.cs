using Google.Protobuf;
using Google.Protobuf.Reflection;
using Velk.Engine;

namespace Velk;

/// <summary>Lets hot-fix classes serve as protocol-buffer messages.</summary>
[ILAdapter]
public sealed class Adapt_IMessage : CrossBindingAdaptor
{
    public override Type BaseCLRType => typeof(IMessage);

    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateCLRInstance(InterpreterDomain appdomain, object instance) => new Adaptor(appdomain, instance);

    /// <summary>An <see cref="IMessage"/> forwarding to a hot-fix object's "MergeFrom", "WriteTo" and "CalculateSize".</summary>
    public sealed class Adaptor : MyAdaptor, IMessage
    {
        private static readonly object?[] NoArguments = Array.Empty<object?>();

        public Adaptor(InterpreterDomain appdomain, object instance)
            : base(appdomain, instance)
        {
        }

        // A hot-fix message has no generated descriptor; code that needs one must use a native message.
        public MessageDescriptor Descriptor => throw new NotSupportedException("Hot-fix messages carry no descriptor.");

        public void MergeFrom(CodedInputStream input) => Invoke(0, input);

        public void WriteTo(CodedOutputStream output) => Invoke(1, output);

        public int CalculateSize() => (int)Invoke(2, NoArguments)!;

        protected override AdaptHelper.AdaptMethod[] GetAdaptMethods() => new[]
        {
            new AdaptHelper.AdaptMethod("MergeFrom", 1),
            new AdaptHelper.AdaptMethod("WriteTo", 1),
            new AdaptHelper.AdaptMethod("CalculateSize", 0),
        };
    }
}
