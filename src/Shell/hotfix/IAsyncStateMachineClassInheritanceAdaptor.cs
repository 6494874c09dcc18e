/*
 * Presents a hot-fix state machine object as a native IAsyncStateMachine, so a builder can drive
 * it without knowing its class. ILRHelper.RegisterAdaptors finds the outer class by its attribute,
 * creates it and registers it with the domain; CreateCLRInstance then wraps a given object in a
 * new inner adaptor. The inner adaptor forwards each interface call through the domain to the
 * method of the same name and parameter count, which it looks up on first use and keeps.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Velk.Engine;

namespace Velk;

/// <summary>Lets hot-fix asynchronous methods' state machines run on the routine framework's builders.</summary>
[ILAdapter]
public sealed class IAsyncStateMachineClassInheritanceAdaptor : CrossBindingAdaptor
{
    public override Type BaseCLRType => typeof(IAsyncStateMachine);

    public override Type AdaptorType => typeof(IAsyncStateMachineAdaptor);

    public override object CreateCLRInstance(InterpreterDomain appdomain, object instance) =>
        new IAsyncStateMachineAdaptor(appdomain, instance);

    public sealed class IAsyncStateMachineAdaptor : IAsyncStateMachine
    {
        private readonly object instance;
        private readonly InterpreterDomain appDomain;
        private readonly object?[] param1 = new object?[1];
        private MethodInfo? mMoveNext;
        private MethodInfo? mSetStateMachine;
        /// <summary>
        /// Set even when the lookup finds nothing, so a null method with this flag true means
        /// "absent" and is not searched for again.
        /// </summary>
        private bool mMoveNextGot;
        private bool mSetStateMachineGot;

        public IAsyncStateMachineAdaptor(InterpreterDomain appdomain, object instance)
        {
            appDomain = appdomain;
            this.instance = instance;
        }

        public object ILInstance => instance;

        public void MoveNext()
        {
            if (!mMoveNextGot)
            {
                mMoveNext = appDomain.GetMethod(instance.GetType(), "MoveNext", 0);
                mMoveNextGot = true;
            }
            if (mMoveNext is not null)
                appDomain.Invoke(mMoveNext, instance, null);
        }

        public void SetStateMachine(IAsyncStateMachine stateMachine)
        {
            if (!mSetStateMachineGot)
            {
                mSetStateMachine = appDomain.GetMethod(instance.GetType(), "SetStateMachine", 1);
                mSetStateMachineGot = true;
            }
            if (mSetStateMachine is not null)
            {
                // The one-element array is reused by each call on this adaptor and keeps its
                // reference to the last state machine passed.
                param1[0] = stateMachine;
                appDomain.Invoke(mSetStateMachine, instance, param1);
            }
        }

        public override string ToString() => AdaptHelper.TextForm(instance);
    }
}
