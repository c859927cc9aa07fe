using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Stackway.Engine.Core;

/// <summary>
/// Copies an object tree into independent objects. Component fields are copied member by
/// member; every reference to an object, transform or component of the source tree (also
/// inside lists and arrays) is replaced by its copy; other lists, arrays, dictionaries and
/// sets get a copy of their own (their elements shared); everything else (meshes,
/// materials, curves, clips) is shared.
/// </summary>
internal static class TemplateCopier
{
    private enum FieldKind
    {
        TreeRef,
        TreeRefList,
        TreeRefArray,
        CopyList,
        CopyArray,
        CopyCollection,
    }

    private readonly record struct CopyField(FieldInfo Field, FieldKind Kind);

    private static readonly ConcurrentDictionary<Type, CopyField[]> FieldCache = new();
    // A copy of a list, dictionary or set of the field's own type from the source's elements,
    // made by a delegate built once per type (Activator with arguments looks up constructors every call).
    private static readonly ConcurrentDictionary<Type, Func<object, object>> CollectionCopiers = new();

    private static readonly MethodInfo CloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    // The map and the list of one copy, kept per thread for the next one (a level load copies
    // hundreds of templates); a copy made while another is under way (from OnCopied) gets its own.
    [ThreadStatic]
    private static Dictionary<object, object>? _spareMap;

    [ThreadStatic]
    private static List<(Component Source, Component Copy)>? _spareCopies;

    public static GameObject Copy(GameObject source)
    {
        var map = _spareMap ?? new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = _spareCopies ?? [];
        _spareMap = null;
        _spareCopies = null;
        try
        {
            var root = CopyTree(source, null, map, copies);
            foreach (var (src, copy) in copies)
            {
                Remap(copy, map);
            }
            foreach (var (src, copy) in copies)
            {
                copy.OnCopied(src);
            }
            return root;
        }
        finally
        {
            // Emptied, so that no copy or template is kept alive by the scratch.
            map.Clear();
            copies.Clear();
            _spareMap = map;
            _spareCopies = copies;
        }
    }

    private static GameObject CopyTree(GameObject src, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> copies)
    {
        var obj = new GameObject(src.Name) { Tag = src.Tag, Layer = src.Layer };
        if (!src.ActiveSelf)
        {
            obj.SetActive(false);
        }
        obj.Transform.CopyLocalFrom(src.Transform);
        if (parent is not null)
        {
            obj.Transform.AttachRaw(parent);
        }
        map[src] = obj;
        map[src.Transform] = obj.Transform;
        foreach (var c in src.ComponentList)
        {
            if (c.IsDestroyed)
            {
                continue;
            }
            var copy = (Component)CloneMethod.Invoke(c, null)!;
            copy.GameObject = obj;
            copy.Awoken = copy.Started = copy.EnableCalled = copy.StartQueued = false;
            copy.IsDestroyed = false;
            obj.ComponentList.Add(copy);
            map[c] = copy;
            copies.Add((c, copy));
        }
        foreach (var child in src.Transform.ChildList)
        {
            if (!child.GameObject.IsDestroyed)
            {
                CopyTree(child.GameObject, obj.Transform, map, copies);
            }
        }
        return obj;
    }

    private static bool IsTreeType(Type t) =>
        t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);

    private static CopyField[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var result = new List<CopyField>();
        for (var ty = t; ty is not null && ty != typeof(Component); ty = ty.BaseType)
        {
            foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                if (IsTreeType(ft) || ft == typeof(object))
                {
                    result.Add(new CopyField(f, FieldKind.TreeRef));
                }
                else if (ft.IsArray)
                {
                    result.Add(new CopyField(f, IsTreeType(ft.GetElementType()!) ? FieldKind.TreeRefArray : FieldKind.CopyArray));
                }
                else if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>))
                {
                    result.Add(new CopyField(f, IsTreeType(ft.GetGenericArguments()[0]) ? FieldKind.TreeRefList : FieldKind.CopyList));
                }
                else if (ft.IsGenericType && (ft.GetGenericTypeDefinition() == typeof(Dictionary<,>) || ft.GetGenericTypeDefinition() == typeof(HashSet<>)))
                {
                    result.Add(new CopyField(f, FieldKind.CopyCollection));
                }
            }
        }
        return [.. result];
    });

    private static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var (field, kind) in FieldsOf(copy.GetType()))
        {
            object? value = field.GetValue(copy);
            if (value is null)
            {
                continue;
            }
            switch (kind)
            {
                case FieldKind.TreeRef:
                    if (map.TryGetValue(value, out var mapped))
                    {
                        field.SetValue(copy, mapped);
                    }
                    break;
                case FieldKind.TreeRefArray:
                case FieldKind.CopyArray:
                {
                    var arr = (Array)((Array)value).Clone();
                    if (kind == FieldKind.TreeRefArray)
                    {
                        for (int i = 0; i < arr.Length; i++)
                        {
                            var e = arr.GetValue(i);
                            if (e is not null && map.TryGetValue(e, out var m))
                            {
                                arr.SetValue(m, i);
                            }
                        }
                    }
                    field.SetValue(copy, arr);
                    break;
                }
                case FieldKind.TreeRefList:
                case FieldKind.CopyList:
                {
                    var list = (IList)CopyCollection(field.FieldType, value);
                    if (kind == FieldKind.TreeRefList)
                    {
                        for (int i = 0; i < list.Count; i++)
                        {
                            var e = list[i];
                            if (e is not null && map.TryGetValue(e, out var m))
                            {
                                list[i] = m;
                            }
                        }
                    }
                    field.SetValue(copy, list);
                    break;
                }
                case FieldKind.CopyCollection:
                    field.SetValue(copy, CopyCollection(field.FieldType, value));
                    break;
            }
        }
    }

    /// <summary>What <c>new T(source)</c> gives for a <see cref="List{T}"/>, <see cref="Dictionary{TKey, TValue}"/> or <see cref="HashSet{T}"/> field type.</summary>
    private static object CopyCollection(Type type, object source) => CollectionCopiers.GetOrAdd(type, static t =>
    {
        var args = t.GetGenericArguments();
        var def = t.GetGenericTypeDefinition();
        string name = def == typeof(List<>) ? nameof(NewList) : def == typeof(Dictionary<,>) ? nameof(NewDictionary) : nameof(NewSet);
        var method = typeof(TemplateCopier).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(args);
        return method.CreateDelegate<Func<object, object>>();
    })(source);

    private static object NewList<T>(object source) => new List<T>((List<T>)source);

    // As the constructor from an IDictionary (the default comparer, the source's entries), with the
    // source's room: a component that sized a map for what it will hold in play keeps that in a copy.
    private static object NewDictionary<TKey, TValue>(object source) where TKey : notnull
    {
        var from = (Dictionary<TKey, TValue>)source;
        var copy = new Dictionary<TKey, TValue>(from.Capacity);
        foreach (var kv in from)
        {
            copy.Add(kv.Key, kv.Value);
        }
        return copy;
    }

    // As the constructor from an IEnumerable (the default comparer, the source's elements), with the source's room.
    private static object NewSet<T>(object source)
    {
        var from = (HashSet<T>)source;
        var copy = new HashSet<T>(from.Capacity);
        copy.UnionWith(from);
        return copy;
    }
}
