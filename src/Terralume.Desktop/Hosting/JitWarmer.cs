using System.Reflection;
using System.Reflection.PortableExecutable;
using System.Runtime.CompilerServices;

namespace Terralume.Desktop.Hosting;

/// <summary>
/// Compiles the app's own methods on spare cores while the window opens, so the first frames of the start-up chain
/// find them compiled instead of waiting for the JIT one method at a time. A build compiled ahead of time has
/// nothing left to do here and ends at once.
/// </summary>
static class JitWarmer
{
    public static void Start(params Assembly[] assemblies)
    {
        // With few cores the warming would take them from the window and the services it is meant to speed up.
        if (Environment.ProcessorCount < 4) return;
        foreach (var assembly in assemblies)
            ThreadPool.UnsafeQueueUserWorkItem(_ => { if (!IsCompiledAhead(assembly)) Warm(assembly); }, null);
    }

    /// <summary>Whether the assembly carries native code made ahead of time (ReadyToRun): then there is nothing to warm.</summary>
    static bool IsCompiledAhead(Assembly assembly)
    {
        try
        {
            using var file = File.OpenRead(assembly.Location);
            using var pe = new PEReader(file);
            return pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or BadImageFormatException or ArgumentException) { return false; }
    }

    static void Warm(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { types = ex.Types.OfType<Type>().ToArray(); }
        foreach (var type in types)
        {
            if (type.IsGenericTypeDefinition || type.IsInterface) continue;
            const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
            {
                if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null) continue;
                try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
                catch (Exception) { }   // a method that cannot be prepared ahead is simply compiled when first called
            }
        }
    }
}
