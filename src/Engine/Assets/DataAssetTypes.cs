using System.Reflection;

namespace Engine;

/// <summary>
/// Resolves the type name written in an asset file. Only concrete <see cref="DataAsset"/>
/// subclasses with a parameterless constructor can be named, so a file cannot make the loader
/// build arbitrary objects. A name matches a full type name, or a short name that is unique.
/// </summary>
internal static class DataAssetTypes
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type> ByFullName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type?> ByShortName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Scanned = [];
    private static int _seenAssemblies = -1;

    public static Type? Find(string name)
    {
        lock (Gate)
        {
            if (TryFind(name, out Type? type))
            {
                return type;
            }
            // Assemblies load lazily; look into the ones that appeared since the last look.
            Assembly[] assemblies = AppDomain.CurrentDomain.GetAssemblies();
            if (assemblies.Length != _seenAssemblies)
            {
                ScanNew(assemblies);
                TryFind(name, out type);
            }
            return type;
        }
    }

    /// <summary>The name written for a type: its full name (global types have no namespace).</summary>
    public static string NameOf(Type type) => type.FullName ?? type.Name;

    private static bool TryFind(string name, out Type? type)
    {
        if (ByFullName.TryGetValue(name, out type))
        {
            return true;
        }
        return ByShortName.TryGetValue(name, out type) && type is not null;
    }

    private static void ScanNew(Assembly[] assemblies)
    {
        Assembly engine = typeof(DataAsset).Assembly;
        foreach (Assembly assembly in assemblies)
        {
            if (assembly.IsDynamic || !Scanned.Add(assembly))
            {
                continue;
            }
            // A subclass of an engine type can only live in the engine or in an assembly built against it:
            // the framework's and libraries' many types are never loaded for the look.
            if (assembly != engine && !References(assembly, engine))
            {
                continue;
            }
            foreach (Type t in LoadableTypes(assembly))
            {
                if (!t.IsSubclassOf(typeof(DataAsset)) || t.IsAbstract || t.IsGenericTypeDefinition
                    || t.GetConstructor(Type.EmptyTypes) is null)
                {
                    continue;
                }
                ByFullName[NameOf(t)] = t;
                // A short name shared by two types is ambiguous: remember it as unusable.
                ByShortName[t.Name] = ByShortName.ContainsKey(t.Name) ? null : t;
            }
        }
        _seenAssemblies = assemblies.Length;
    }

    private static bool References(Assembly assembly, Assembly target)
    {
        string? name = target.GetName().Name;
        foreach (AssemblyName reference in assembly.GetReferencedAssemblies())
        {
            if (reference.Name == name) return true;
        }
        return false;
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return ex.Types.OfType<Type>();
        }
    }
}
