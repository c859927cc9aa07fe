using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Stackway.Engine.Core;

/// <summary>
/// Copies an object tree into independent objects. Component fields are copied member by
/// member; every reference to an object, transform or component of the source tree (also
/// inside lists and arrays) is replaced by its copy; other lists, arrays, dictionaries and
/// sets get a copy of their own (their elements shared); everything else (meshes,
/// materials, curves, clips) is shared.
/// A destroyed copy of the same template can be filled in instead (see <see cref="Copy(GameObject, GameObject?)"/>):
/// its objects, transforms, components and collections are reused, and every value is the one a
/// new copy would get.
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

    // What the copier needs of one component type: its fields to remap, whether any of them holds
    // a collection of the copy's own, and the copy of every instance field for a copy filled in
    // place (made at the first fill-in, so that a start that only copies compiles none).
    private sealed class TypeFields(Type type, CopyField[] fields, bool hasCollections)
    {
        private Action<object, object>? _copyAll;

        public CopyField[] Fields { get; } = fields;

        public bool HasCollections { get; } = hasCollections;

        public Action<object, object> CopyAll => _copyAll ??= MakeCopyAll(type);
    }

    private static readonly ConcurrentDictionary<Type, TypeFields> FieldCache = new();
    private static readonly ConcurrentDictionary<Type, Action<object, object>> CollectionFillers = new();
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
    private static Scratch? _spareScratch;

    // One copy's working lists: the copied components (with where their old collections wait,
    // -1 for a new component), and while a destroyed copy is filled in, its old components,
    // children and collections.
    private sealed class Scratch
    {
        public readonly List<(Component Source, Component Copy, int OldAt)> Copies = [];
        public readonly List<Component?> OldComponents = [];
        public readonly List<Transform?> OldChildren = [];
        public readonly List<object?> OldCollections = [];

        public void Clear()
        {
            Copies.Clear();
            OldComponents.Clear();
            OldChildren.Clear();
            OldCollections.Clear();
        }
    }

    public static GameObject Copy(GameObject source) => Copy(source, null);

    /// <summary>
    /// A copy of <paramref name="source"/>; with <paramref name="into"/>, a destroyed earlier copy of
    /// it (out of every scene list and with nothing watching it), that copy filled in again: an
    /// object or component still there from its first copy is reused (its lists and arrays too,
    /// where they are still the ones the copier gave it), what is missing is copied anew, and what
    /// was added since is left out. Values, order and callbacks are those of a new copy.
    /// </summary>
    public static GameObject Copy(GameObject source, GameObject? into)
    {
        var map = _spareMap ?? new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var scratch = _spareScratch ?? new Scratch();
        _spareMap = null;
        _spareScratch = null;
        try
        {
            var root = into is null ? CopyTree(source, null, map, scratch) : FillIn(source, into, null, map, scratch);
            foreach (var (src, copy, oldAt) in scratch.Copies)
            {
                Remap(copy, map, scratch, oldAt);
            }
            foreach (var (src, copy, _) in scratch.Copies)
            {
                copy.OnCopied(src);
            }
            return root;
        }
        finally
        {
            // Emptied, so that no copy or template is kept alive by the scratch.
            map.Clear();
            scratch.Clear();
            _spareMap = map;
            _spareScratch = scratch;
        }
    }

    private static GameObject CopyTree(GameObject src, Transform? parent, Dictionary<object, object> map, Scratch scratch)
    {
        var obj = new GameObject(src.Name) { Tag = src.Tag, Layer = src.Layer, CopiedFrom = src };
        if (!src.ActiveSelf)
        {
            obj.SetActive(false);
        }
        Place(obj, src, parent, map);
        foreach (var c in src.ComponentList)
        {
            if (c.IsDestroyed)
            {
                continue;
            }
            Adopt(NewComponent(c), c, obj, map, scratch, -1);
        }
        foreach (var child in src.Transform.ChildList)
        {
            if (!child.GameObject.IsDestroyed)
            {
                CopyTree(child.GameObject, obj.Transform, map, scratch);
            }
        }
        return obj;
    }

    /// <summary>The copy takes the source's local placement under <paramref name="parent"/> and stands for it in the tree.</summary>
    private static void Place(GameObject obj, GameObject src, Transform? parent, Dictionary<object, object> map)
    {
        obj.Transform.CopyLocalFrom(src.Transform);
        if (parent is not null)
        {
            obj.Transform.AttachRaw(parent);
        }
        map[src] = obj;
        map[src.Transform] = obj.Transform;
    }

    /// <summary>A new component with the fields of <paramref name="src"/>, with room to note the collections it will be given.</summary>
    private static Component NewComponent(Component src)
    {
        var copy = (Component)CloneMethod.Invoke(src, null)!;
        var fields = FieldsOf(src.GetType());
        copy.CopiedCollections = fields.HasCollections ? new object?[fields.Fields.Length] : null;
        return copy;
    }

    /// <summary>The component copied from <paramref name="src"/> joins <paramref name="obj"/> as a new copy would.</summary>
    private static void Adopt(Component copy, Component src, GameObject obj, Dictionary<object, object> map, Scratch scratch, int oldAt)
    {
        copy.GameObject = obj;
        copy.Awoken = copy.Started = copy.EnableCalled = copy.StartQueued = false;
        copy.IsDestroyed = false;
        copy.CopiedFrom = src;
        obj.ComponentList.Add(copy);
        map[src] = copy;
        scratch.Copies.Add((src, copy, oldAt));
    }

    /// <summary>Fills the destroyed copy <paramref name="obj"/> of <paramref name="src"/> in again, as <see cref="CopyTree"/> would make it.</summary>
    private static GameObject FillIn(GameObject src, GameObject obj, Transform? parent, Dictionary<object, object> map, Scratch scratch)
    {
        var oldComponents = scratch.OldComponents;
        int componentsFrom = oldComponents.Count;
        foreach (var c in obj.ComponentList)
        {
            oldComponents.Add(c);
        }
        var oldChildren = scratch.OldChildren;
        int childrenFrom = oldChildren.Count;
        foreach (var t in obj.Transform.ChildList)
        {
            oldChildren.Add(t);
        }
        obj.ResetForCopy(src);
        Place(obj, src, parent, map);
        foreach (var c in src.ComponentList)
        {
            if (c.IsDestroyed)
            {
                continue;
            }
            Component? copy = null;
            for (int i = componentsFrom; i < oldComponents.Count; i++)
            {
                if (oldComponents[i] is { } old && old.CopiedFrom == c && old.GetType() == c.GetType())
                {
                    copy = old;
                    oldComponents[i] = null;
                    break;
                }
            }
            var fields = FieldsOf(c.GetType());
            int oldAt = -1;
            if (copy is null)
            {
                copy = NewComponent(c);
            }
            else
            {
                // The collections it was given wait while every field takes the template's value.
                var own = copy.CopiedCollections;
                if (fields.HasCollections)
                {
                    oldAt = scratch.OldCollections.Count;
                    for (int k = 0; k < fields.Fields.Length; k++)
                    {
                        object? held = fields.Fields[k].Kind == FieldKind.TreeRef ? null : fields.Fields[k].Field.GetValue(copy);
                        scratch.OldCollections.Add(own is not null && k < own.Length && held is not null && ReferenceEquals(held, own[k]) ? held : null);
                    }
                }
                fields.CopyAll(c, copy);
                copy.CopiedCollections = !fields.HasCollections ? null : own is not null && own.Length == fields.Fields.Length ? own : new object?[fields.Fields.Length];
            }
            Adopt(copy, c, obj, map, scratch, oldAt);
        }
        oldComponents.RemoveRange(componentsFrom, oldComponents.Count - componentsFrom);
        foreach (var child in src.Transform.ChildList)
        {
            var from = child.GameObject;
            if (from.IsDestroyed)
            {
                continue;
            }
            Transform? match = null;
            for (int i = childrenFrom; i < oldChildren.Count; i++)
            {
                if (oldChildren[i] is { } t && t.GameObject.CopiedFrom == from)
                {
                    match = t;
                    oldChildren[i] = null;
                    break;
                }
            }
            if (match is not null)
            {
                FillIn(from, match.GameObject, obj.Transform, map, scratch);
            }
            else
            {
                CopyTree(from, obj.Transform, map, scratch);
            }
        }
        oldChildren.RemoveRange(childrenFrom, oldChildren.Count - childrenFrom);
        return obj;
    }

    private static bool IsTreeType(Type t) =>
        t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);

    private static TypeFields FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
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
        return new TypeFields(t, [.. result], result.Exists(static f => f.Kind != FieldKind.TreeRef));
    });

    /// <summary>Sets every instance field of the target to the source's (both of type <paramref name="t"/>), as <c>MemberwiseClone</c> copies them.</summary>
    private static Action<object, object> MakeCopyAll(Type t)
    {
        var method = new DynamicMethod("CopyAll_" + t.Name, null, [typeof(object), typeof(object)], typeof(TemplateCopier).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        for (var ty = t; ty is not null && ty != typeof(object); ty = ty.BaseType)
        {
            foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Castclass, t);
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Castclass, t);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Stfld, f);
            }
        }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object, object>>();
    }

    private static void Remap(Component copy, Dictionary<object, object> map, Scratch scratch, int oldAt)
    {
        var fields = FieldsOf(copy.GetType()).Fields;
        var own = copy.CopiedCollections;
        for (int k = 0; k < fields.Length; k++)
        {
            var (field, kind) = fields[k];
            object? value = field.GetValue(copy);
            if (value is null)
            {
                if (kind != FieldKind.TreeRef && own is not null)
                {
                    own[k] = null;
                }
                continue;
            }
            // The collection this copy had from its first copy, to be filled again; null for a new one.
            object? old = oldAt >= 0 && kind != FieldKind.TreeRef ? scratch.OldCollections[oldAt + k] : null;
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
                    var from = (Array)value;
                    Array arr;
                    if (old is Array kept && kept.GetType() == from.GetType() && kept.Length == from.Length)
                    {
                        Array.Copy(from, kept, from.Length);
                        arr = kept;
                    }
                    else
                    {
                        arr = (Array)from.Clone();
                    }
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
                    own![k] = arr;
                    break;
                }
                case FieldKind.TreeRefList:
                case FieldKind.CopyList:
                {
                    var list = (IList)CopyOrFill(field.FieldType, value, old);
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
                    own![k] = list;
                    break;
                }
                case FieldKind.CopyCollection:
                {
                    var made = CopyOrFill(field.FieldType, value, old);
                    field.SetValue(copy, made);
                    own![k] = made;
                    break;
                }
            }
        }
    }

    /// <summary>
    /// <paramref name="old"/> (a collection of the field's own type the copy had before) emptied
    /// and given the source's elements in order, as a new one made from the source would hold
    /// them; a new one when there is none.
    /// </summary>
    private static object CopyOrFill(Type type, object source, object? old)
    {
        if (old is null || old.GetType() != type || source.GetType() != type)
        {
            return CopyCollection(type, source);
        }
        CollectionFillers.GetOrAdd(type, static t =>
        {
            var args = t.GetGenericArguments();
            var def = t.GetGenericTypeDefinition();
            string name = def == typeof(List<>) ? nameof(FillList) : def == typeof(Dictionary<,>) ? nameof(FillDictionary) : nameof(FillSet);
            var method = typeof(TemplateCopier).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(args);
            return method.CreateDelegate<Action<object, object>>();
        })(source, old);
        return old;
    }

    private static void FillList<T>(object source, object into)
    {
        var to = (List<T>)into;
        to.Clear();
        to.AddRange((List<T>)source);
    }

    // Emptied entries are taken again from the first, so the filled map lists its entries in the source's order, as a new one would.
    private static void FillDictionary<TKey, TValue>(object source, object into) where TKey : notnull
    {
        var to = (Dictionary<TKey, TValue>)into;
        to.Clear();
        foreach (var kv in (Dictionary<TKey, TValue>)source)
        {
            to.Add(kv.Key, kv.Value);
        }
    }

    private static void FillSet<T>(object source, object into)
    {
        var to = (HashSet<T>)into;
        to.Clear();
        foreach (var e in (HashSet<T>)source)
        {
            to.Add(e);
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
