/*
 * Finds the public concrete classes with benchmark methods in the benchmark assembly by reflection
 * and runs each as its own test case. RunsOnce imitates the benchmark runner's order in this
 * process: parameters, global setup, then each benchmark between its iteration setup and cleanup,
 * and global cleanup last. All benchmarks of a class share one instance, so state left by one is
 * visible to the next.
 */
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Velk.Bench;

namespace Velk.Bench.Tests;

/// <summary>
/// Every benchmark runs once here in a quick mode (first parameter values, one call), so a
/// benchmark that stops compiling or starts throwing fails the test run instead of rotting.
/// </summary>
[Collection(InProcessEngine.Name)]
public class QuickBenchmarkRun
{
    /// <summary>
    /// Passes full names rather than types, which gives each case a plain string argument; sorting
    /// keeps the case order stable.
    /// </summary>
    public static TheoryData<string> BenchmarkClasses()
    {
        var data = new TheoryData<string>();
        foreach (Type type in typeof(Program).Assembly.GetTypes().Where(IsBenchmarkClass).OrderBy(t => t.FullName))
            data.Add(type.FullName!);
        return data;
    }

    [Theory]
    [MemberData(nameof(BenchmarkClasses))]
    public void RunsOnce(string typeName)
    {
        Type type = typeof(Program).Assembly.GetType(typeName, throwOnError: true)!;
        object instance = Activator.CreateInstance(type)!;
        // Parameters must be set before global setup, which may size its data from them. With
        // values 10 and 100, only 10 is run.
        foreach (PropertyInfo p in type.GetProperties())
        {
            ParamsAttribute? values = p.GetCustomAttribute<ParamsAttribute>();
            if (values is not null && values.Values.Length > 0)
                p.SetValue(instance, values.Values[0]);
        }
        foreach (FieldInfo f in type.GetFields())
        {
            ParamsAttribute? values = f.GetCustomAttribute<ParamsAttribute>();
            if (values is not null && values.Values.Length > 0)
                f.SetValue(instance, values.Values[0]);
        }
        Invoke<GlobalSetupAttribute>(type, instance);
        // Global cleanup runs even when a benchmark throws, but not when global setup itself does.
        try
        {
            foreach (MethodInfo m in type.GetMethods().Where(m => m.GetCustomAttribute<BenchmarkAttribute>() is not null))
            {
                Invoke<IterationSetupAttribute>(type, instance);
                // A parameter without a default gets null, which reflection turns into the zero
                // value for a value type.
                object?[] args = m.GetParameters().Select(p => p.HasDefaultValue ? p.DefaultValue : null).ToArray();
                m.Invoke(instance, args);
                Invoke<IterationCleanupAttribute>(type, instance);
            }
        }
        finally
        {
            Invoke<GlobalCleanupAttribute>(type, instance);
        }
    }

    private static bool IsBenchmarkClass(Type t) =>
        t is { IsClass: true, IsAbstract: false, IsPublic: true }
        && t.GetMethods().Any(m => m.GetCustomAttribute<BenchmarkAttribute>() is not null);

    /// <summary>
    /// Does nothing when no public method carries the attribute.
    /// </summary>
    private static void Invoke<TAttribute>(Type type, object instance) where TAttribute : Attribute
    {
        foreach (MethodInfo m in type.GetMethods().Where(m => m.GetCustomAttribute<TAttribute>() is not null))
            m.Invoke(instance, null);
    }
}
