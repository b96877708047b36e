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
    private static Dictionary<string, Type> _byFullName = [];
    private static Dictionary<string, Type?> _byShortName = [];
    private static int _scannedAssemblies = -1;

    public static Type? Find(string name)
    {
        lock (Gate)
        {
            if (TryFind(name, out Type? type))
            {
                return type;
            }
            // Assemblies load lazily; rescan only when more have appeared.
            if (AppDomain.CurrentDomain.GetAssemblies().Length != _scannedAssemblies)
            {
                Scan();
                TryFind(name, out type);
            }
            return type;
        }
    }

    /// <summary>The name written for a type: its full name (global types have no namespace).</summary>
    public static string NameOf(Type type) => type.FullName ?? type.Name;

    private static bool TryFind(string name, out Type? type)
    {
        if (_byFullName.TryGetValue(name, out type))
        {
            return true;
        }
        return _byShortName.TryGetValue(name, out type) && type is not null;
    }

    private static void Scan()
    {
        Assembly[] assemblies = AppDomain.CurrentDomain.GetAssemblies();
        var byFull = new Dictionary<string, Type>(StringComparer.Ordinal);
        var byShort = new Dictionary<string, Type?>(StringComparer.Ordinal);
        foreach (Assembly assembly in assemblies)
        {
            if (assembly.IsDynamic)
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
                byFull[NameOf(t)] = t;
                // A short name shared by two types is ambiguous: remember it as unusable.
                byShort[t.Name] = byShort.ContainsKey(t.Name) ? null : t;
            }
        }
        _byFullName = byFull;
        _byShortName = byShort;
        _scannedAssemblies = assemblies.Length;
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
