using System.Reflection;

namespace Tarn.Scripting;

/// <summary>
/// The visible types of the loaded assemblies that can carry them (the assemblies marked visible whole and every
/// assembly that references the binding), by full name, and the namespaces they live in. Rebuilt when an assembly is
/// loaded.
/// </summary>
internal static class TypeCatalog
{
    private static readonly object s_gate = new();
    private static Snapshot? s_snapshot;

    static TypeCatalog()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) => Forget();
        // The binding serves the engine: load it now, so a script can name an engine type before native code has
        // touched one. Whether its types are visible is still the assembly's own mark.
        _ = typeof(Tarn.Engine.GameObject).Assembly;
    }

    /// <summary>Drops the snapshot, so the next lookup sees newly loaded assemblies.</summary>
    private static void Forget() => s_snapshot = null;

    public static Type? Find(string fullName) =>
        Current.Types.TryGetValue(fullName, out var type) ? type : null;

    public static bool IsNamespace(string name) => Current.Namespaces.Contains(name);

    public static IEnumerable<Type> All => Current.Types.Values;

    private static Snapshot Current
    {
        get
        {
            var snapshot = s_snapshot;
            if (snapshot != null)
                return snapshot;
            // The field is checked again under the lock, so threads that saw null together share
            // one build.
            lock (s_gate)
                return s_snapshot ??= Build();
        }
    }

    private static Snapshot Build()
    {
        var types = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var type in CandidateAssemblies().SelectMany(ExportedTypes).Concat(ScriptVisibility.LibraryTypes))
        {
            if (type.DeclaringType == null && type.FullName != null && ScriptVisibility.IsVisible(type))
                types[type.FullName] = type;
        }
        var namespaces = new HashSet<string>(StringComparer.Ordinal);
        foreach (var type in types.Values)
            AddNamespaceAndParents(namespaces, type.Namespace);
        return new Snapshot(types, namespaces);
    }

    private static IEnumerable<Assembly> CandidateAssemblies()
    {
        var binding = typeof(TypeCatalog).Assembly.GetName().Name;
        return AppDomain.CurrentDomain.GetAssemblies().Where(assembly =>
            ScriptVisibility.IsWholeAssembly(assembly) ||
            assembly.GetReferencedAssemblies().Any(reference => reference.Name == binding));
    }

    private static IEnumerable<Type> ExportedTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetExportedTypes();
        }
        catch (Exception e) when (e is ReflectionTypeLoadException or FileNotFoundException or NotSupportedException)
        {
            // An assembly that cannot list its types, such as a dynamic one, adds nothing instead
            // of failing the whole build.
            return [];
        }
    }

    private static void AddNamespaceAndParents(HashSet<string> namespaces, string? name)
    {
        // "A.B.C" adds "A.B.C", "A.B" and "A". A name already present ends the walk, because its
        // parents went in with it; a type in the global namespace adds nothing.
        while (!string.IsNullOrEmpty(name) && namespaces.Add(name))
        {
            var dot = name.LastIndexOf('.');
            name = dot < 0 ? null : name[..dot];
        }
    }

    private sealed record Snapshot(Dictionary<string, Type> Types, HashSet<string> Namespaces);
}
