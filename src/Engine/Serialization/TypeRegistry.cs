/*
 * Resolves type names through a cache that is filled by scanning whole assemblies. A hit in
 * s_found takes no lock. A miss takes s_scanLock, scans the loaded assemblies, and if the name is
 * still unknown loads the referenced ones and scans again. The count and the flag are touched
 * under that lock only.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tarn.Engine;

/// <summary>
/// Finds types by full name over the loaded assemblies, loading the application's referenced assemblies once on the
/// first miss (a scene may name a component of an assembly nothing has touched yet). Hits are cached.
/// </summary>
internal static class TypeRegistry
{
    private static readonly ConcurrentDictionary<string, Type> s_found = new(StringComparer.Ordinal);
    private static readonly object s_scanLock = new();
    private static int s_scannedAssemblyCount;
    private static bool s_referencesLoaded;

    public static Type? Find(string fullName)
    {
        if (s_found.TryGetValue(fullName, out var type)) return type;
        lock (s_scanLock)
        {
            // Another thread may have found the name while this one waited for the lock.
            if (s_found.TryGetValue(fullName, out type)) return type;
            Rescan();
            if (!s_found.ContainsKey(fullName) && !s_referencesLoaded)
            {
                LoadReferencedAssemblies();
                Rescan();
            }
            return s_found.TryGetValue(fullName, out type) ? type : null;
        }
    }

    private static void Rescan()
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        // With the same number of assemblies as at the last scan, repeated misses cost no new
        // scan.
        if (assemblies.Length == s_scannedAssemblyCount) return;
        s_scannedAssemblyCount = assemblies.Length;
        foreach (var assembly in assemblies)
        {
            if (assembly.IsDynamic) continue;
            // If two assemblies define the same full name, the first one scanned keeps it.
            foreach (var t in LoadableTypes(assembly))
                if (t.FullName is { } name) s_found.TryAdd(name, t);
        }
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // When some types fail to load, the exception still carries the others, with nulls for
            // the failures; OfType drops the nulls.
            return e.Types.OfType<Type>();
        }
    }

    private static void LoadReferencedAssemblies()
    {
        // Set before the walk, so it is attempted once whatever its outcome.
        s_referencesLoaded = true;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<Assembly>(AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic));
        while (pending.Count > 0)
        {
            foreach (var reference in pending.Pop().GetReferencedAssemblies())
            {
                // The seen set ends cycles between assemblies. Platform assemblies are skipped
                // along with whatever only they reference.
                if (IsPlatformAssembly(reference.Name) || !seen.Add(reference.FullName)) continue;
                var loaded = TryLoad(reference);
                if (loaded is not null) pending.Push(loaded);
            }
        }
    }

    private static bool IsPlatformAssembly(string? name) =>
        name is null || name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
        || name is "mscorlib" or "netstandard";

    private static Assembly? TryLoad(AssemblyName name)
    {
        try
        {
            return Assembly.Load(name);
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            // A reference that can't be loaded is passed over, and the walk goes on with the rest.
            return null;
        }
    }
}
