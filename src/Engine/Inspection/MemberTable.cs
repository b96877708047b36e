using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// The inspectable members of each component type, found and compiled once per type: public
/// instance fields and readable properties whose values the inspector can show (numbers,
/// booleans, strings, vectors, rotations, colours, enums, references), the type's own members
/// first, then its bases'. Of the engine's base classes only <see cref="Behaviour.Enabled"/>
/// shows; the rest (the object, transform, world) is reached through the hierarchy.
/// Members marked obsolete or hidden from the inspector are left out; a getter that copies or
/// creates on read (a renderer's own material instances) must be hidden, since the view reads it every frame.
/// </summary>
public static class MemberTable
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyList<InspectedMember>> Cache = new();

    public static IReadOnlyList<InspectedMember> For(Type type) => Cache.GetOrAdd(type, Build);

    private static IReadOnlyList<InspectedMember> Build(Type type)
    {
        var members = new List<InspectedMember>();
        for (Type? t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            bool engineBase = t == typeof(Component) || t == typeof(Behaviour);
            const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            foreach (MemberInfo info in t.GetFields(Declared).Cast<MemberInfo>().Concat(t.GetProperties(Declared)).OrderBy(m => m.MetadataToken))
            {
                if (engineBase && info.Name != nameof(Behaviour.Enabled)) continue;
                if (!Inspectable(info)) continue;
                if (MemberCompiler.TryCreate(info) is { } member) members.Add(member);
            }
        }
        return members;
    }

    private static bool Inspectable(MemberInfo info)
    {
        if (info.IsDefined(typeof(ObsoleteAttribute)) || info.IsDefined(typeof(HideInInspectorAttribute))) return false;
        return info switch
        {
            PropertyInfo p => p.GetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 && !p.PropertyType.IsByRef,
            FieldInfo f => !f.FieldType.IsPointer,
            _ => false,
        };
    }
}

/// <summary>Keeps a public member out of the inspector (a getter with side effects, a large buffer).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class HideInInspectorAttribute : Attribute;
