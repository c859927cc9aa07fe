using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Stackway.Engine.Core;

/// <summary>
/// Copies an object tree into independent objects. Component fields are copied member by
/// member; every reference to an object, transform or component of the source tree (also
/// inside lists and arrays) is replaced by its copy. A field holding a collection gets one of its
/// own: arrays, lists, queues and stacks keep their order; dictionaries and sets keep their
/// comparer; the elements are shared. A component type with a field of any other collection
/// kind (a linked list, a sorted or concurrent collection, a collection typed by an interface)
/// is refused when it is first copied, naming the field, instead of sharing the collection with
/// its template. Everything else (meshes, materials, curves, clips) is shared.
/// </summary>
internal static class TemplateCopier
{
    private enum FieldKind
    {
        TreeRef,
        TreeRefList,
        TreeRefArray,
        CopyArray,
        CopyCollection,
    }

    private readonly record struct CopyField(FieldInfo Field, FieldKind Kind);

    private static readonly ConcurrentDictionary<Type, CopyField[]> FieldCache = new();
    // A copy of a list, queue, stack, dictionary or set of the field's own type from the source's
    // elements, made by a delegate built once per type (Activator with arguments looks up
    // constructors every call).
    private static readonly ConcurrentDictionary<Type, Func<object, object>> CollectionCopiers = new();

    private static readonly MethodInfo CloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    // The map and the list of one copy, kept per thread for the next one (a level load copies
    // hundreds of templates); a copy made while another is under way (from OnCopied) gets its own.
    [ThreadStatic]
    private static Dictionary<object, object>? _spareMap;

    [ThreadStatic]
    private static List<(Component Source, Component Copy)>? _spareCopies;

    /// <summary>A new, independent copy of <paramref name="source"/> and everything under it; each copied component gets <see cref="Component.OnCopied"/> once all are remapped.</summary>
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
        var obj = new GameObject(src.Name) { Tag = src.Tag, Layer = src.Layer, CopiedFrom = src };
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
            // The field scan first: a type the copier refuses is refused before anything is copied.
            FieldsOf(c.GetType());
            var copy = (Component)CloneMethod.Invoke(c, null)!;
            copy.GameObject = obj;
            copy.Awoken = copy.Started = copy.EnableCalled = copy.StartQueued = false;
            copy.IsDestroyed = false;
            obj.ComponentList.Add(copy);
            obj.HearsTriggers |= copy is Physics.ITriggerHandler;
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

    // The collection kinds copied by CollectionOf (besides arrays).
    private static readonly Type[] CopiedKinds = [typeof(List<>), typeof(Queue<>), typeof(Stack<>), typeof(Dictionary<,>), typeof(HashSet<>)];

    private static bool IsCopiedKind(Type t) => t.IsGenericType && Array.IndexOf(CopiedKinds, t.GetGenericTypeDefinition()) >= 0;

    /// <summary>
    /// The fields of a component type the copier must see to: references into the tree and
    /// collections. Throws <see cref="NotSupportedException"/> for a field holding a collection of
    /// a kind it does not copy (anything enumerable but a string, an array or one of
    /// <see cref="CopiedKinds"/>, exactly of that type).
    /// </summary>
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
                else if (IsCopiedKind(ft))
                {
                    bool treeList = ft.GetGenericTypeDefinition() == typeof(List<>) && IsTreeType(ft.GetGenericArguments()[0]);
                    result.Add(new CopyField(f, treeList ? FieldKind.TreeRefList : FieldKind.CopyCollection));
                }
                else if (ft != typeof(string) && typeof(IEnumerable).IsAssignableFrom(ft))
                {
                    throw new NotSupportedException(
                        $"{t.Name}.{f.Name}: a {ft.Name} cannot be copied from a template (arrays, List, Queue, Stack, Dictionary and HashSet can)");
                }
            }
        }
        return [.. result];
    });

    /// <summary>Points the copy's references into the tree at the copied parts and gives it collections of its own with the source's elements.</summary>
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
                    var arr = (Array)((Array)value).Clone();
                    if (kind == FieldKind.TreeRefArray)
                    {
                        for (int i = 0; i < arr.Length; i++)
                        {
                            if (arr.GetValue(i) is { } e && map.TryGetValue(e, out var m))
                            {
                                arr.SetValue(m, i);
                            }
                        }
                    }
                    field.SetValue(copy, arr);
                    break;
                default:
                    // A field of a copied kind may hold a subclass of it: refused as any other kind.
                    if (value.GetType() != field.FieldType)
                    {
                        throw new NotSupportedException(
                            $"{copy.GetType().Name}.{field.Name}: a {value.GetType().Name} cannot be copied from a template");
                    }
                    var made = CollectionCopiers.GetOrAdd(field.FieldType, MakeCollectionCopier)(value);
                    if (kind == FieldKind.TreeRefList && made is IList list)
                    {
                        for (int i = 0; i < list.Count; i++)
                        {
                            if (list[i] is { } e && map.TryGetValue(e, out var m))
                            {
                                list[i] = m;
                            }
                        }
                    }
                    field.SetValue(copy, made);
                    break;
            }
        }
    }

    private static Func<object, object> MakeCollectionCopier(Type t)
    {
        var def = t.GetGenericTypeDefinition();
        string name = def == typeof(List<>) ? nameof(ListOf)
            : def == typeof(Queue<>) ? nameof(QueueOf)
            : def == typeof(Stack<>) ? nameof(StackOf)
            : def == typeof(Dictionary<,>) ? nameof(DictionaryOf)
            : nameof(SetOf);
        var method = typeof(TemplateCopier).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(t.GetGenericArguments());
        return method.CreateDelegate<Func<object, object>>();
    }

    // Each with the source's room: a component that sized a collection for what it will hold in play keeps that in a copy.
    private static object ListOf<T>(object source)
    {
        var from = (List<T>)source;
        var to = new List<T>(from.Capacity);
        to.AddRange(from);
        return to;
    }

    private static object QueueOf<T>(object source)
    {
        var from = (Queue<T>)source;
        var to = new Queue<T>(Math.Max(from.Count, 4));
        foreach (var e in from)
        {
            to.Enqueue(e);
        }
        return to;
    }

    // A stack lists its elements from the top: pushed again from the bottom, so the top stays the top.
    private static object StackOf<T>(object source)
    {
        var items = ((Stack<T>)source).ToArray();
        var to = new Stack<T>(Math.Max(items.Length, 4));
        for (int i = items.Length - 1; i >= 0; i--)
        {
            to.Push(items[i]);
        }
        return to;
    }

    // The source's comparer and entries, in the source's order.
    private static object DictionaryOf<TKey, TValue>(object source) where TKey : notnull
    {
        var from = (Dictionary<TKey, TValue>)source;
        var to = new Dictionary<TKey, TValue>(from.Capacity, from.Comparer);
        foreach (var kv in from)
        {
            to.Add(kv.Key, kv.Value);
        }
        return to;
    }

    private static object SetOf<T>(object source)
    {
        var from = (HashSet<T>)source;
        var to = new HashSet<T>(from.Capacity, from.Comparer);
        foreach (var e in from)
        {
            to.Add(e);
        }
        return to;
    }
}
