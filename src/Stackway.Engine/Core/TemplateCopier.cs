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
    // a collection of the copy's own, and the copy of every other instance field for a copy filled
    // in place (made at the first fill-in, so that a start that only copies compiles none).
    private sealed class TypeFields(Type type, CopyField[] fields)
    {
        private Action<object, object>? _copyAll;

        public CopyField[] Fields { get; } = fields;

        public bool HasCollections { get; } = Array.Exists(fields, static f => f.Kind != FieldKind.TreeRef);

        public Action<object, object> CopyAll => _copyAll ??= MakeCopyAll(type, Fields);
    }

    private static readonly ConcurrentDictionary<Type, TypeFields> FieldCache = new();
    // The source's elements in a list, dictionary or set of the field's own type (one the copy
    // had before, emptied, or a new one), by a delegate built once per type (Activator with
    // arguments looks up constructors every call).
    private static readonly ConcurrentDictionary<Type, Func<object, object?, object>> CollectionCopiers = new();

    private static readonly MethodInfo CloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    // The map and the list of one copy, kept per thread for the next one (a level load copies
    // hundreds of templates); a copy made while another is under way (from OnCopied) gets its own.
    [ThreadStatic]
    private static Dictionary<object, object>? _spareMap;

    [ThreadStatic]
    private static Scratch? _spareScratch;

    // One copy's working lists: the copied components, and while a destroyed copy is filled in,
    // its old components and children.
    private sealed class Scratch
    {
        public readonly List<(Component Source, Component Copy)> Copies = [];
        public readonly List<Component?> OldComponents = [];
        public readonly List<Transform?> OldChildren = [];

        public void Clear()
        {
            Copies.Clear();
            OldComponents.Clear();
            OldChildren.Clear();
        }
    }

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
            foreach (var (src, copy) in scratch.Copies)
            {
                Remap(copy, src, map);
            }
            foreach (var (src, copy) in scratch.Copies)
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
            Adopt(NewComponent(c), c, obj, map, scratch);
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
    private static void Adopt(Component copy, Component src, GameObject obj, Dictionary<object, object> map, Scratch scratch)
    {
        copy.GameObject = obj;
        copy.Awoken = copy.Started = copy.EnableCalled = copy.StartQueued = false;
        copy.IsDestroyed = false;
        copy.CopiedFrom = src;
        obj.ComponentList.Add(copy);
        map[src] = copy;
        scratch.Copies.Add((src, copy));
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
            if (copy is null)
            {
                copy = NewComponent(c);
            }
            else
            {
                // Every field but its collections takes the template's value; the collections are refilled by Remap.
                FieldsOf(c.GetType()).CopyAll(c, copy);
            }
            Adopt(copy, c, obj, map, scratch);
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
        return new TypeFields(t, [.. result]);
    });

    // The copier's note of a copy's collections: a copy filled in keeps its own.
    private static readonly FieldInfo CopiedCollectionsField =
        typeof(Component).GetField(nameof(Component.CopiedCollections), BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>
    /// Sets every instance field of the target to the source's (both of type <paramref name="t"/>), as
    /// <c>MemberwiseClone</c> copies them, except the collection fields among <paramref name="fields"/>
    /// and the note of them: those stay for <see cref="Remap"/> to refill.
    /// </summary>
    private static Action<object, object> MakeCopyAll(Type t, CopyField[] fields)
    {
        var kept = new HashSet<FieldInfo>(fields.Where(static f => f.Kind != FieldKind.TreeRef).Select(static f => f.Field)) { CopiedCollectionsField };
        var method = new DynamicMethod("CopyAll_" + t.Name, null, [typeof(object), typeof(object)], typeof(TemplateCopier).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        for (var ty = t; ty is not null && ty != typeof(object); ty = ty.BaseType)
        {
            foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (kept.Contains(f))
                {
                    continue;
                }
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

    /// <summary>
    /// Points the copy's references into the tree at the copied parts and gives it collections of
    /// its own with the source's elements: a collection the copier gave it before and that is still
    /// in its field is emptied and refilled (a copy filled in), otherwise a new one is made.
    /// </summary>
    private static void Remap(Component copy, Component src, Dictionary<object, object> map)
    {
        var fields = FieldsOf(copy.GetType()).Fields;
        var own = copy.CopiedCollections;
        for (int k = 0; k < fields.Length; k++)
        {
            var (field, kind) = fields[k];
            if (kind == FieldKind.TreeRef)
            {
                if (field.GetValue(copy) is { } target && map.TryGetValue(target, out var mapped))
                {
                    field.SetValue(copy, mapped);
                }
                continue;
            }
            object? value = field.GetValue(src);
            object? held = field.GetValue(copy);
            object? old = own?[k] is { } given && ReferenceEquals(given, held) && given.GetType() == value?.GetType() ? given : null;
            object? made = value switch
            {
                null => null,
                Array from => CopyArray(from, old as Array, kind == FieldKind.TreeRefArray, map),
                _ => CollectionCopiers.GetOrAdd(field.FieldType, MakeCollectionCopier)(value, value.GetType() == field.FieldType ? old : null),
            };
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
            if (!ReferenceEquals(made, held))
            {
                field.SetValue(copy, made);
            }
            if (own is not null)
            {
                own[k] = made;
            }
        }
    }

    /// <summary><paramref name="from"/>'s elements in <paramref name="old"/> when it has the same type and length, else in a clone; tree references mapped.</summary>
    private static Array CopyArray(Array from, Array? old, bool treeRefs, Dictionary<object, object> map)
    {
        Array arr;
        if (old is not null && old.Length == from.Length)
        {
            Array.Copy(from, old, from.Length);
            arr = old;
        }
        else
        {
            arr = (Array)from.Clone();
        }
        if (treeRefs)
        {
            for (int i = 0; i < arr.Length; i++)
            {
                if (arr.GetValue(i) is { } e && map.TryGetValue(e, out var m))
                {
                    arr.SetValue(m, i);
                }
            }
        }
        return arr;
    }

    /// <summary>
    /// For a <see cref="List{T}"/>, <see cref="Dictionary{TKey, TValue}"/> or <see cref="HashSet{T}"/>
    /// field type: what <c>new T(source)</c> gives, or the same elements in a collection of that
    /// type the copy had before, emptied (its room kept).
    /// </summary>
    private static Func<object, object?, object> MakeCollectionCopier(Type t)
    {
        var def = t.GetGenericTypeDefinition();
        string name = def == typeof(List<>) ? nameof(ListOf) : def == typeof(Dictionary<,>) ? nameof(DictionaryOf) : nameof(SetOf);
        var method = typeof(TemplateCopier).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(t.GetGenericArguments());
        return method.CreateDelegate<Func<object, object?, object>>();
    }

    private static object ListOf<T>(object source, object? into)
    {
        if (into is not List<T> to)
        {
            return new List<T>((List<T>)source);
        }
        to.Clear();
        to.AddRange((List<T>)source);
        return to;
    }

    // As the constructor from an IDictionary (the default comparer, the source's entries), with the
    // source's room: a component that sized a map for what it will hold in play keeps that in a copy.
    // An emptied map takes its entries again from the first, so it lists them in the source's order too.
    private static object DictionaryOf<TKey, TValue>(object source, object? into) where TKey : notnull
    {
        var from = (Dictionary<TKey, TValue>)source;
        var to = into as Dictionary<TKey, TValue> ?? new Dictionary<TKey, TValue>(from.Capacity);
        to.Clear();
        foreach (var kv in from)
        {
            to.Add(kv.Key, kv.Value);
        }
        return to;
    }

    // As the constructor from an IEnumerable (the default comparer, the source's elements), with the source's room.
    private static object SetOf<T>(object source, object? into)
    {
        var from = (HashSet<T>)source;
        var to = into as HashSet<T> ?? new HashSet<T>(from.Capacity);
        to.Clear();
        foreach (var e in from)
        {
            to.Add(e);
        }
        return to;
    }
}
