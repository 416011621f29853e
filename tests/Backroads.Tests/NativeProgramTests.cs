using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Backroads.Content;
using Backroads.Engine.Core;

namespace Backroads.Tests;

/// <summary>What the native program must be told to keep, which the ordinary build finds by itself.</summary>
public class NativeProgramTests
{
    [Fact]
    public void Every_collection_a_component_field_holds_has_its_constructors_kept_for_copying()
    {
        // Instantiate gives a copy's dictionaries, sets, queues and lists their own instances, made by constructors
        // looked up at run time: the native program has them only for the types the copier names.
        var copier = typeof(Component).Assembly.GetType("Backroads.Engine.Core.Cloner", throwOnError: true)!;
        var kept = copier.GetMethod("MapValue", BindingFlags.Static | BindingFlags.NonPublic)!
            .GetCustomAttributes<DynamicDependencyAttribute>().Select(a => a.Type!).ToHashSet();
        var copied = new[] { typeof(List<>), typeof(HashSet<>), typeof(Queue<>) };

        var missing = new List<string>();
        int seen = 0;
        foreach (var asm in new[] { typeof(Component).Assembly, typeof(GameScenes).Assembly })
            foreach (var type in asm.GetTypes().Where(t => typeof(Component).IsAssignableFrom(t)))
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var ft = f.FieldType;
                    if (!ft.IsGenericType || ft.IsValueType || ft.IsInterface) continue;
                    var def = ft.GetGenericTypeDefinition();
                    if (!typeof(IDictionary).IsAssignableFrom(ft) && !copied.Contains(def)) continue;
                    seen++;
                    if (!kept.Contains(def)) missing.Add($"{type.FullName}.{f.Name}: {def.Name}");
                }
        Assert.True(seen > 0);
        Assert.Empty(missing);
    }
}
