using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Backroads.Engine.Core;

/// <summary>The moments before and around the first scene at which load-time hooks run, in this order.</summary>
public enum LoadPhase
{
    SubsystemRegistration = 0,
    AfterAssembliesLoaded = 1,
    BeforeSceneLoad = 2,
    AfterSceneLoad = 3,
}

/// <summary>Marks a static parameterless method that the host runs once at start-up in the given phase.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class LoadHookAttribute(LoadPhase phase) : Attribute
{
    public LoadPhase Phase { get; } = phase;
}

public static class LoadHooks
{
    /// <summary>Runs every hook of <paramref name="phase"/> found in <paramref name="assemblies"/>; a failing hook is logged.</summary>
    public static void Run(LoadPhase phase, IEnumerable<Assembly> assemblies)
    {
        foreach (var method in Find(phase, assemblies))
        {
            if (StartupTrace.Enabled) StartupTrace.Mark($"hook {method.DeclaringType?.Name}.{method.Name} found");
            try { method.Invoke(null, null); }
            catch (TargetInvocationException ex) { Log.Error($"[LoadHooks] {method.DeclaringType?.Name}.{method.Name} failed: {ex.InnerException}"); }
            if (StartupTrace.Enabled) StartupTrace.Mark($"hook {method.DeclaringType?.Name}.{method.Name} ran");
        }
    }

    public static IEnumerable<MethodInfo> Find(LoadPhase phase, IEnumerable<Assembly> assemblies)
    {
        foreach (var asm in assemblies)
            foreach (var (hookPhase, method) in HooksOf(asm))
                if (hookPhase == phase) yield return method;
    }

    // An assembly's hooks never change, and looking through every method of every type for the attribute is a
    // good part of start-up: one look per assembly serves all four phases and every later host.
    static readonly ConcurrentDictionary<Assembly, Lazy<(LoadPhase phase, MethodInfo method)[]>> Scanned = new();

    /// <summary>
    /// Starts looking for the hooks of <paramref name="assemblies"/> on worker threads, one each, for a host about
    /// to start; and reading their component types, which its first scene adds.
    /// </summary>
    public static void Prepare(IEnumerable<Assembly> assemblies)
    {
        ComponentTypeInfo.Prepare(assemblies);
        foreach (var asm in assemblies)
            if (!Scanned.ContainsKey(asm)) ThreadPool.QueueUserWorkItem(static a => _ = HooksOf(a), asm, preferLocal: false);
    }

    static (LoadPhase phase, MethodInfo method)[] HooksOf(Assembly asm)
        => Scanned.GetOrAdd(asm, static a => new(() => Scan(a), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    static (LoadPhase phase, MethodInfo method)[] Scan(Assembly asm)
    {
        Type[] types;
        try { types = asm.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t != null).ToArray()!; }
        var hooks = new List<(LoadPhase, MethodInfo)>();
        foreach (var type in types.OrderBy(t => t.FullName, StringComparer.Ordinal))
        {
            // Closures and state machines the compiler makes carry no attributes of ours.
            if (type.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
            foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var attr = m.GetCustomAttribute<LoadHookAttribute>();
                if (attr == null || m.GetParameters().Length != 0) continue;
                hooks.Add((attr.Phase, m));
            }
        }
        return hooks.ToArray();
    }
}
