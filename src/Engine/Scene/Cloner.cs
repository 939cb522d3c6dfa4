/*
 * Copies object trees and plain data by reflection. For a tree, Instantiate first has
 * CopyStructure build the objects and components while filling a map from source to copy, then
 * fills component fields through CopyFields; the map must be complete by then, because CopyValue
 * looks engine objects up in it. CopyValue decides whether a value is remapped, copied, shared or
 * skipped, and recurses through CopyRecord and CopyStruct. DeepCopy enters the same recursion with
 * an empty map.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Numerics;

namespace Engine;

/// <summary>
/// Deep copies of object trees (instantiation) and of plain data (settings clones).
/// A copy's references into the copied tree point at the copy; references outside it stay.
/// What is copied in a component: every field declared below the engine's base classes except
/// [NonSerialized] ones and delegates (those keep a fresh instance's value). Field values: engine
/// objects are remapped or kept, arrays and lists are copied, [Serializable] classes of the game are
/// copied field by field, other classes (assets, shared data) stay shared, other framework collections
/// keep the fresh instance's value.
/// </summary>
public static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly Dictionary<Type, bool> StructHasRefs = new();

    /// <summary>
    /// Given a component, copies its whole game object and returns the matching component of the
    /// copy. A null or destroyed original yields null despite the non-null return type; an engine
    /// object of another kind throws.
    /// </summary>
    internal static T Instantiate<T>(T original, Vector3? position, Quaternion? rotation, Transform? parent) where T : EngineObject
    {
        if (!original) { Log.Error("[Engine] Instantiate: the original is null or destroyed."); return null!; }
        GameObject srcRoot = original is Component c ? c.GameObject : original as GameObject ?? throw new ArgumentException("Only objects and components can be instantiated.");
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copyRoot = CopyStructure(srcRoot, null, map);
        foreach (var (src, dst) in map)
            if (src is Component sc && sc is not Transform) CopyFields(sc, (Component)dst, map, false);

        var host = GameHost.Require();
        if (parent is not null)
        {
            copyRoot.Transform.AttachToParentUnregistered(parent);
        }
        if (position.HasValue) copyRoot.Transform.Position = position.Value;
        if (rotation.HasValue) copyRoot.Transform.Rotation = rotation.Value;
        // Placed last, so the scene receives a copy whose fields, parent and pose are set. Under a
        // parent that has no scene, the copy is attached but not placed.
        if (parent is null) host.ActiveScene.PlaceRoot(copyRoot);
        else parent.GameObject.SceneOrNull?.PlaceChild(copyRoot);

        return (T)map[original];
    }

    /// <summary>
    /// Leaves component fields at their constructor values, since a reference may lead to an object
    /// not copied yet.
    /// </summary>
    private static GameObject CopyStructure(GameObject src, Transform? parentCopy, Dictionary<EngineObject, EngineObject> map)
    {
        var go = GameObject.CreateTemplate(src.Name);
        if (parentCopy is not null) go.Transform.AttachToParentUnregistered(parentCopy);
        go.Tag = src.Tag;
        go.Layer = src.Layer;
        go.activeSelf = src.activeSelf;
        go.Transform.SetLocalPositionAndRotation(src.Transform.LocalPosition, src.Transform.LocalRotation);
        go.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = go;
        map[src.Transform] = go.Transform;
        foreach (var comp in src.components)
        {
            // A destroyed component gets no map entry, so copied fields that refer to it keep
            // pointing at the source's.
            if (comp is Transform || comp.destroyed) continue;
            var copy = (Component)Activator.CreateInstance(comp.GetType(), true)!;
            // FieldsOf stops at Behaviour and would miss this switch; the one in
            // SwitchableComponent is an ordinary field that CopyFields carries over.
            if (comp is Behaviour b) ((Behaviour)copy).SetEnabledRaw(b.Enabled);
            copy.Attach(go);
            go.components.Add(copy);
            map[comp] = copy;
        }
        foreach (var child in src.Transform.children) CopyStructure(child.GameObject, go.Transform, map);
        return go;
    }

    /// <summary>A deep copy of plain data: every class of the game is copied, engine objects are kept.</summary>
    public static T DeepCopy<T>(T source) where T : class
    {
        if (source == null) return null!;
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var seen = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        // Passing true lifts the [Serializable] requirement for nested classes.
        return (T)CopyRecord(source, map, seen, true);
    }

    private static void CopyFields(object src, object dst, Dictionary<EngineObject, EngineObject> map, bool allClasses)
    {
        // One table per component: two fields sharing an array share its copy, while two
        // components sharing it get separate copies.
        var seen = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        foreach (var f in FieldsOf(src.GetType()))
        {
            var v = CopyValue(f.GetValue(src), map, seen, allClasses, out bool keepFresh);
            if (!keepFresh) f.SetValue(dst, v);
        }
    }

    /// <summary>
    /// When keepFresh is set, the caller leaves what the new instance's constructor stored. Array
    /// and list elements ignore it: a delegate element becomes null, a Dictionary element stays
    /// shared.
    /// </summary>
    private static object? CopyValue(object? v, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> seen, bool allClasses, out bool keepFresh)
    {
        keepFresh = false;
        switch (v)
        {
            case null: return null;
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
            case string: return v;
            case Delegate: keepFresh = true; return null;
        }
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum) return v;
        if (t.IsValueType) return HasRefs(t) ? CopyStruct(v, map, seen, allClasses) : v;
        if (seen.TryGetValue(v, out var already)) return already;
        if (v is Array arr)
        {
            var copy = Array.CreateInstance(t.GetElementType()!, arr.Length);
            // Registered before the elements are copied, so an element leading back to this array
            // finds the copy instead of recursing forever.
            seen[v] = copy;
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map, seen, allClasses, out _), i);
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(t)!;
            seen[v] = list;
            foreach (var e in (IList)v) list.Add(CopyValue(e, map, seen, allClasses, out _));
            return list;
        }
        // List was handled above, so this catches types such as Dictionary. A class without a
        // namespace counts as the game's.
        bool frameworkType = t.Namespace != null && t.Namespace.StartsWith("System", StringComparison.Ordinal);
        if (frameworkType) { keepFresh = true; return v; }
        if (allClasses || t.IsDefined(typeof(SerializableAttribute), false)) return CopyRecord(v, map, seen, allClasses);
        return v; // shared data
    }

    private static object CopyRecord(object src, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> seen, bool allClasses)
    {
        var t = src.GetType();
        object dst;
        // Without a parameterless constructor no initialisers run, so fields skipped below stay
        // null or zero.
        try { dst = Activator.CreateInstance(t, true)!; }
        catch (MissingMethodException) { dst = RuntimeHelpers.GetUninitializedObject(t); }
        seen[src] = dst;
        foreach (var f in FieldsOf(t))
        {
            var nv = CopyValue(f.GetValue(src), map, seen, allClasses, out bool fresh);
            if (!fresh) f.SetValue(dst, nv);
        }
        return dst;
    }

    /// <summary>
    /// No constructor runs, so there is no fresh value to keep: delegates and framework collections
    /// other than lists become null. [NonSerialized] fields are included, as they would otherwise
    /// be zeroed.
    /// </summary>
    private static object CopyStruct(object boxed, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> seen, bool allClasses)
    {
        var copy = RuntimeHelpers.GetUninitializedObject(boxed.GetType());
        foreach (var f in FieldsOf(boxed.GetType(), includeAll: true))
        {
            var nv = CopyValue(f.GetValue(boxed), map, seen, allClasses, out bool fresh);
            f.SetValue(copy, fresh ? null : nv);
        }
        return copy;
    }

    /// <summary>
    /// The type is known only at run time, hence the reflection call. Vector3 gives false and is
    /// returned whole; a struct with a string field gives true and is copied field by field.
    /// </summary>
    private static bool HasRefs(Type t)
    {
        lock (StructHasRefs)
        {
            if (StructHasRefs.TryGetValue(t, out var r)) return r;
            r = (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!.MakeGenericMethod(t).Invoke(null, null)!;
            StructHasRefs[t] = r;
            return r;
        }
    }

    private static FieldInfo[] FieldsOf(Type t, bool includeAll = false)
    {
        lock (FieldCache)
        {
            // One type can have two lists, so the unfiltered one needs its own key: for a struct S
            // it is filed under ValueTuple of S.
            var key = includeAll ? typeof(ValueTuple<>).MakeGenericType(t) : t;
            if (FieldCache.TryGetValue(key, out var fs)) return fs;
            var list = new List<FieldInfo>();
            // Reflection doesn't return a base class's private fields for a derived type, so each
            // level is read separately. Stopping at the engine bases keeps lifecycle flags such as
            // awoken, and the owning object, out of copies.
            for (var x = t; x != null && x != typeof(object) && x != typeof(Behaviour) && x != typeof(Component) && x != typeof(EngineObject); x = x.BaseType)
                foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (!includeAll && f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                    if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    list.Add(f);
                }
            fs = list.ToArray();
            FieldCache[key] = fs;
            return fs;
        }
    }
}
