/*
 * Wraps a hot-fix object as a native IDisposable, so that a using statement or other native owner
 * reaches the object's own Dispose through the interpreter domain, which looks the method up once
 * per adaptor.
 */
using System.Reflection;
using Velk.Engine;

namespace Velk;

/// <summary>Lets hot-fix classes be disposed by native code.</summary>
[ILAdapter]
public sealed class IDisposableClassInheritanceAdaptor : CrossBindingAdaptor
{
    public override Type BaseCLRType => typeof(IDisposable);

    public override Type AdaptorType => typeof(IDisposableAdaptor);

    public override object CreateCLRInstance(InterpreterDomain appdomain, object instance) =>
        new IDisposableAdaptor(appdomain, instance);

    public sealed class IDisposableAdaptor : IDisposable
    {
        private readonly object instance;
        private readonly InterpreterDomain appDomain;
        private readonly object?[] param0 = Array.Empty<object?>();
        private MethodInfo? iDisposable;
        /// <summary>
        /// Separates "not looked up yet" from "looked up and absent", since iDisposable is null in
        /// both cases.
        /// </summary>
        private bool iDisposableGot;

        public IDisposableAdaptor(InterpreterDomain appdomain, object instance)
        {
            appDomain = appdomain;
            this.instance = instance;
        }

        public object ILInstance => instance;

        public void Dispose()
        {
            if (!iDisposableGot)
            {
                iDisposable = appDomain.GetMethod(instance.GetType(), "Dispose", 0);
                iDisposableGot = true;
            }
            // Without a parameterless Dispose on the object's type the call does nothing. Repeated
            // calls are all forwarded, so the hot-fix method itself must tolerate a second one.
            if (iDisposable is not null)
                appDomain.Invoke(iDisposable, instance, param0);
        }

        public override string ToString() => AdaptHelper.TextForm(instance);
    }
}
