using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// The examinable members of each component type, found and compiled once per type: public
/// instance fields and readable properties whose values the examiner can show (numbers,
/// booleans, strings, vectors, rotations, colours, enums, references), the type's own members
/// first, then its bases'. Of the engine's base classes only <see cref="Behaviour.Enabled"/>
/// shows; the rest (the object, transform, world) is reached through the hierarchy.
/// Members marked obsolete or hidden from the examiner are left out; a getter that copies or
/// creates on read (a renderer's own material instances) must be hidden, since the view reads it every frame.
/// </summary>
public static class MemberTable
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyList<ExaminedMember>> Cache = new();

    public static IReadOnlyList<ExaminedMember> For(Type type) => Cache.GetOrAdd(type, Build);

    private static IReadOnlyList<ExaminedMember> Build(Type type)
    {
        var members = new List<ExaminedMember>();
        for (Type? t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            bool engineBase = t == typeof(Component) || t == typeof(Behaviour);
            const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            foreach (MemberInfo info in t.GetFields(Declared).Cast<MemberInfo>().Concat(t.GetProperties(Declared)).OrderBy(m => m.MetadataToken))
            {
                if (engineBase && info.Name != nameof(Behaviour.Enabled)) continue;
                if (!Examinable(info)) continue;
                if (MemberCompiler.TryCreate(info) is { } member) members.Add(member);
            }
        }
        return members;
    }

    private static bool Examinable(MemberInfo info)
    {
        if (info.IsDefined(typeof(ObsoleteAttribute)) || info.IsDefined(typeof(HideInExaminerAttribute))) return false;
        return info switch
        {
            PropertyInfo p => p.GetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 && !p.PropertyType.IsByRef,
            FieldInfo f => !f.FieldType.IsPointer,
            _ => false,
        };
    }
}

/// <summary>Keeps a public member out of the examiner (a getter with side effects, a large buffer).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class HideInExaminerAttribute : Attribute;
