using System.Reflection;

namespace Engine;

public static partial class Resources
{
    /// <summary>
    /// Reads a changed asset file again. When it parses cleanly as the same type, its field
    /// values are copied into the asset object already handed out, so every holder of it sees the
    /// new values; when it does not (malformed, a misspelled field, a wrong type, a value out of
    /// range, another asset type), nothing changes and <paramref name="problem"/> says why, with
    /// the file and the position. A file never loaded before is only forgotten, to be read fresh
    /// on its first load. <paramref name="file"/> is a full path inside <see cref="Root"/>.
    /// </summary>
    public static bool Reload(string file, out string problem)
    {
        problem = "";
        string full = Path.GetFullPath(file);
        string shown = Path.GetRelativePath(Root, full).Replace('\\', '/');
        lock (Gate)
        {
            if (!Cache.TryGetValue(full, out CachedFile? cached) || cached.Asset is null)
            {
                Cache.Remove(full);
                return true;
            }
            byte[] bytes;
            try
            {
                bytes = GameFile.ReadAll(full, MaxAssetBytes);
            }
            catch (GameFileException e)
            {
                problem = $"{shown} not reloaded: it {e.Reason}";
                return false;
            }
            var refusals = new List<string>();
            DataAsset? fresh = DataAssetJson.Parse(bytes, out string? error, null, refusals, cached.Asset);
            if (fresh is null) problem = $"{shown} not reloaded: {error}";
            else if (refusals.Count > 0) problem = $"{shown} not reloaded: {refusals[0]}";
            else if (fresh.GetType() != cached.Asset.GetType()) problem = $"{shown} not reloaded: it now holds a {fresh.GetType().Name}, not a {cached.Asset.GetType().Name}";
            if (problem.Length > 0) return false;
            CopyFields(fresh!, cached.Asset);
            var info = new FileInfo(full);
            Cache[full] = cached with { Length = info.Length, WriteTime = info.LastWriteTimeUtc };
            return true;
        }
    }

    /// <summary>The public fields and settable properties of the asset's own type, copied across.</summary>
    private static void CopyFields(DataAsset from, DataAsset to)
    {
        for (Type? t = to.GetType(); t != null && t != typeof(DataAsset); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                if (!f.IsInitOnly) f.SetValue(to, f.GetValue(from));
            }
            foreach (PropertyInfo p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                if (p.CanRead && p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0) p.SetValue(to, p.GetValue(from));
            }
        }
    }
}
