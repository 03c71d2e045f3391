/*
 * Scans the game assembly by reflection and compares what it finds, as full names, with the arrays
 * in BootList. Reset methods are sorted on both sides, so their order is free, while registrars
 * and singletons must match element by element. A mismatch means the list no longer agrees with
 * the attributes and base types in the code.
 */
using System.Reflection;
using AfterlifeRun;

namespace Game.Tests;

/// <summary>The boot's list is written at build time; it must hold exactly what a search of the
/// game's types finds, registrars in the same order.</summary>
public class BootListTests
{
    static IEnumerable<MethodInfo> Methods() => typeof(GameApp).Assembly.GetTypes()
        .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));

    static string Name(MethodInfo m) => m.DeclaringType!.FullName + "." + m.Name;

    [Fact]
    public void The_built_lists_match_what_reflection_finds()
    {
        var resets = Methods()
            .Where(m => m.GetCustomAttribute<ResetOnBootAttribute>() != null && m.GetParameters().Length == 0 && !m.ContainsGenericParameters)
            .Select(Name).OrderBy(n => n, StringComparer.Ordinal).ToArray();
        var registrars = Methods()
            .Select(m => (m, attr: m.GetCustomAttribute<ContentRegistrarAttribute>()))
            .Where(p => p.attr != null)
            .OrderBy(p => p.attr!.Order).ThenBy(p => p.m.DeclaringType!.FullName, StringComparer.Ordinal)
            .Select(p => Name(p.m)).ToArray();
        // Climbs each type's base chain to the first closed Singleton<> and takes its argument;
        // Distinct folds several types that share one such base.
        var singletons = typeof(GameApp).Assembly.GetTypes()
            .Select(t => { for (var b = t.BaseType; b != null; b = b.BaseType) if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(Singleton<>)) return b; return null; })
            .Where(b => b != null).Select(b => b!.GetGenericArguments()[0].FullName!).Distinct().OrderBy(n => n, StringComparer.Ordinal).ToArray();

        // Two empty lists would compare equal, so a search that finds nothing must fail here.
        Assert.NotEmpty(resets);
        Assert.NotEmpty(registrars);
        Assert.Equal(resets, BootList.ResetNames.OrderBy(n => n, StringComparer.Ordinal));
        Assert.Equal(registrars, BootList.RegistrarNames);
        // Keeps the text between the first '<' and the final character: "X<global::A.B>" gives
        // "A.B".
        Assert.Equal(singletons, BootList.SingletonNames.Select(s => s[(s.IndexOf('<') + 1)..^1].Replace("global::", "")));
    }
}
