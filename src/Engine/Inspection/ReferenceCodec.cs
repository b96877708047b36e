using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// An object reference, shown by name and never edited: a scene object by its name, a component by
/// its object's name and its type, anything with a public string <c>Name</c> by that, a collection by
/// its type and count, "none" for null.
/// </summary>
public sealed class ReferenceCodec<T> : ValueCodec<T> where T : class
{
    private static readonly PropertyInfo? NameProperty = typeof(T).GetProperty("Name", typeof(string));

    public override MemberKind Kind => MemberKind.Reference;

    public override string Format(T? value, int element) => Describe(value);

    public override bool TryParse(string text, T current, int element, out T result, out string error)
    {
        result = current;
        error = "references are not edited here";
        return false;
    }

    internal static string Describe(object? value)
    {
        switch (value)
        {
            case null:
                return "none";
            case SceneObject o:
                return o.IsAlive ? o.Name : o.Name + " (destroyed)";
            case Component c:
                return c.IsAlive ? $"{c.SceneObject.Name} ({c.GetType().Name})" : $"{c.GetType().Name} (destroyed)";
            case string s:
                return s;
        }
        PropertyInfo? name = value.GetType() == typeof(T) ? NameProperty : value.GetType().GetProperty("Name", typeof(string));
        if (name?.GetValue(value) is string n && n.Length > 0) return $"{n} ({TypeName(value.GetType())})";
        return value is ICollection list ? $"{TypeName(value.GetType())} ({list.Count})" : TypeName(value.GetType());
    }

    /// <summary>A type as code names it: List&lt;Vector3&gt;, not the runtime's List`1.</summary>
    internal static string TypeName(Type type)
    {
        if (type.IsArray) return TypeName(type.GetElementType()!) + "[]";
        if (!type.IsGenericType) return type.Name;
        string name = type.Name;
        int tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        return name + "<" + string.Join(", ", type.GetGenericArguments().Select(TypeName)) + ">";
    }
}
