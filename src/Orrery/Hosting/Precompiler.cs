using System.Reflection;
using System.Runtime.CompilerServices;

namespace Orrery.Hosting;

/// <summary>What one pass of the <see cref="Precompiler"/> did.</summary>
/// <param name="Compiled">Methods and constructors compiled.</param>
/// <param name="Skipped">Those left to be compiled on first call: generic ones, and those without a body of their own.</param>
/// <param name="Failed">Those the runtime refused to compile; each is compiled, or fails, on first call as usual.</param>
public readonly record struct PrecompileReport(int Compiled, int Skipped, int Failed);

/// <summary>
/// Compiles the methods of the game's own assemblies on a spare core while the window opens and the splash plays,
/// so that the first frames of a level, and of its first chop, do not stand still while the just-in-time compiler
/// meets their code. The code is the compiler's quick first version, as a first call would make it; calls then
/// promote the hot methods to optimised code as usual.
/// </summary>
public static class Precompiler
{
    const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>Starts <see cref="Run"/> on a background thread of its own, which never keeps the process alive.</summary>
    public static Task<PrecompileReport> InBackground(params Assembly[] assemblies)
    {
        var done = new TaskCompletionSource<PrecompileReport>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                done.SetResult(Run(assemblies));
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        })
        {
            IsBackground = true,
            Name = "Precompiler",
            Priority = ThreadPriority.BelowNormal,
        };
        thread.Start();
        return done.Task;
    }

    /// <summary>
    /// Compiles every method and constructor with a body in <paramref name="assemblies"/>. Nothing runs: a static
    /// constructor still waits for its type's first use, on the thread that uses it.
    /// </summary>
    public static PrecompileReport Run(IEnumerable<Assembly> assemblies)
    {
        int compiled = 0, skipped = 0, failed = 0;
        foreach (var assembly in assemblies)
        foreach (var type in TypesOf(assembly))
        {
            var methods = type.GetMethods(Declared);
            var constructors = type.GetConstructors(Declared);
            if (type.IsGenericTypeDefinition)
            {
                skipped += methods.Length + constructors.Length;
                continue;
            }
            foreach (var method in methods) Compile(method, ref compiled, ref skipped, ref failed);
            foreach (var constructor in constructors) Compile(constructor, ref compiled, ref skipped, ref failed);
        }
        return new PrecompileReport(compiled, skipped, failed);
    }

    static void Compile(MethodBase method, ref int compiled, ref int skipped, ref int failed)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null)
        {
            skipped++;
            return;
        }
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            compiled++;
        }
        catch (Exception)
        {
            // Whatever stops it here stops or fails it on first call, where it is the caller's to see.
            failed++;
        }
    }

    static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // The types that did load are still worth compiling.
            return e.Types.OfType<Type>();
        }
    }
}
