using System.Reflection;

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
            try { method.Invoke(null, null); }
            catch (TargetInvocationException ex) { Log.Error($"[LoadHooks] {method.DeclaringType?.Name}.{method.Name} failed: {ex.InnerException}"); }
        }
    }

    public static IEnumerable<MethodInfo> Find(LoadPhase phase, IEnumerable<Assembly> assemblies)
    {
        foreach (var asm in assemblies)
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types.OrderBy(t => t.FullName, StringComparer.Ordinal))
            foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var attr = m.GetCustomAttribute<LoadHookAttribute>();
                if (attr == null || attr.Phase != phase || m.GetParameters().Length != 0) continue;
                yield return m;
            }
        }
    }
}
