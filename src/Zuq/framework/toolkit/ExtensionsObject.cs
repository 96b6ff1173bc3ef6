/*
 * Helps with enum flags, JSON text, component lookup, bounds, and walking or editing a transform
 * hierarchy. Most hierarchy edits pass a small action to DoOnAllTransforms, which visits the
 * starting transform and then its descendants, while the Find and Template searches start at the
 * children and leave the starting transform out. GetBoundsOfChildren collects corner points from
 * renderers into a private BoundsSink and reads the finished box from it. Failed JSON conversions
 * and the Safe lookups log an error and return an empty or null result instead of throwing, so
 * callers still have to check what they get.
 */
using System.Numerics;
using Quibly.Engine;

namespace ZUQ;

public static class ExtensionsEnum
{
    /// <summary>
    /// The callers constrain T only to struct, so ints and other structs compile too; this turns
    /// them away at run time with an ArgumentException.
    /// </summary>
    static void Check<T>()
    {
        if (!typeof(T).IsEnum)
            throw new ArgumentException("T must be an enumerated type");
    }

    public static int ToInt<T>(T value) where T : struct
    {
        Check<T>();
        // Throws OverflowException when the enum's underlying value does not fit an int.
        return Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture);
    }

    public static bool HasBits<T>(T source, T flag) where T : struct
    {
        Check<T>();
        long f = Convert.ToInt64(flag, System.Globalization.CultureInfo.InvariantCulture);
        // Comparing with the flag, not with zero, requires all of its bits: source 5 with flag 6
        // shares only bit 4 and gives false. A flag of 0 gives true.
        return (Convert.ToInt64(source, System.Globalization.CultureInfo.InvariantCulture) & f) == f;
    }

    public static T SetBit<T>(T source, T bit, bool on) where T : struct
    {
        Check<T>();
        long s = Convert.ToInt64(source, System.Globalization.CultureInfo.InvariantCulture);
        long b = Convert.ToInt64(bit, System.Globalization.CultureInfo.InvariantCulture);
        // The sum is done in long whatever the enum's underlying type, and Enum.ToObject turns it
        // back into a T. Clearing 4 from 5 gives 1, and the result need not be a named member.
        return (T)Enum.ToObject(typeof(T), on ? s | b : s & ~b);
    }
}

public static class ExtensionsObject
{
    /// <summary>Plain reference tests: they do not ask whether an engine object was destroyed.</summary>
    public static bool IsNull(this object? o) => o is null;
    public static bool NotNull(this object? o) => o is not null;

    /// <summary>JSON text by the engine's record serialiser; empty when the object cannot be written.</summary>
    public static string ToJsonEngine(this object? o, bool pretty = false)
    {
        // The error text is only used on the failing path, where the caller gets an empty text and
        // one log line.
        if (Records.TryToJson(o, out var json, out var error, pretty))
            return json;
        Log.Error("ToJsonEngine failed: " + error);
        return "";
    }

    /// <summary>A new T from the JSON text; null (with one error line) when the text does not read.</summary>
    public static T? ToObjectFromJSONEngine<T>(this string text) where T : class
    {
        var value = Records.FromJson<T>(text, out var error);
        if (value == null)
            Log.Error("ToObjectFromJSONEngine failed: " + error);
        return value;
    }

    /// <summary>
    /// Goes through text, so the copy carries only what the record serialiser writes and reads.
    /// When writing fails, the empty text still goes on to the read step.
    /// </summary>
    public static T? CloneViaJson<T>(this T o) where T : class => ToJsonEngine(o).ToObjectFromJSONEngine<T>();
}

public static class ExtensionsSceneObject
{
    /// <summary>
    /// Logs a missing component but still returns null, so the caller must handle it. With T
    /// constrained only to class, the == test compares references, as IsNull does.
    /// </summary>
    public static T? GetComponentSafe<T>(this SceneObject obj) where T : class
    {
        var c = obj.GetComponent<T>();
        if (c == null)
            Missing<T>();
        return c;
    }

    public static T? GetComponentInChildrenSafe<T>(this SceneObject obj) where T : class
    {
        var c = obj.GetComponentInChildren<T>();
        if (c == null)
            Missing<T>();
        return c;
    }

    // The log has no context slot for the object, so the line stays exactly as callers grep for it.
    static void Missing<T>() =>
        Log.Error("Expected to find component of type " + typeof(T).Name + " but found none");

    /// <summary>The T components of the direct children, in child order, until the caller's array is full.</summary>
    public static int GetComponentsInChildrenNonAlloc<T>(this SceneObject obj, T[] results) where T : class
    {
        // Counts the filled slots. Slots from the returned number onward keep their old contents,
        // so callers should read only up to it.
        int n = 0;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount && n < results.Length; i++)
        {
            // Asks for a single component, so each direct child fills at most one slot, and
            // grandchildren are not visited.
            var c = t.GetChild(i).SceneObject.GetComponent<T>();
            if (c != null)
                results[n++] = c;
        }
        return n;
    }

    /// <summary>
    /// Affects this object alone; SetLayerOnAllChildren is the one that goes down the hierarchy.
    /// </summary>
    public static void SetLayer(this SceneObject obj, Layers.LayerIds layer) => obj.Layer = (int)layer;

    /// <summary>
    /// The smallest box around the object's renderer and every active renderer below it; with no
    /// renderer at all a zero-size box at the object's position.
    /// </summary>
    public static Bounds GetBoundsOfChildren(this SceneObject obj)
    {
        var sink = new BoundsSink();
        var own = obj.GetComponent<Renderer>();
        // The object's own renderer is measured without the active test that the loop applies to
        // the others.
        if (own != null)
            AddBounds(own, sink);
        var list = new List<Renderer>();
        obj.GetComponentsInChildren(list);
        // Skips the own renderer, already added above, should the list contain it.
        foreach (var r in list)
            if (r != own && r.IsActiveAndEnabled)
                AddBounds(r, sink);
        // Any is also false when renderers were found but emitted no point, so that case falls
        // back to the object's position as well.
        return sink.Any ? sink.Box : new Bounds(obj.Transform.Position, Vector3.Zero);
    }

    // A sprite takes up its rectangle whatever its colour: one faded out to nothing still has its
    // size (drawing skips it, so its quads cannot be asked for). Other renderers give what they draw.
    static void AddBounds(Renderer renderer, BoundsSink sink)
    {
        // Renderers that are not sprites, and sprites that give no rectangle, report their own
        // geometry through Emit. Past this block min and max are set.
        if (renderer is not SpriteRenderer sr || !sr.TryGetLocalRect(out var min, out var max))
        {
            renderer.Emit(sink);
            return;
        }
        // All four corners are needed because the matrix may rotate: a 2 by 2 square turned by 45
        // degrees is about 2.83 wide, yet its two opposite corners (-1,-1) and (1,1) alone would
        // span no width.
        var m = sr.Transform.LocalToWorldMatrix;
        sink.Add(Vector3.Transform(new Vector3(min.X, min.Y, 0f), m));
        sink.Add(Vector3.Transform(new Vector3(max.X, min.Y, 0f), m));
        sink.Add(Vector3.Transform(new Vector3(max.X, max.Y, 0f), m));
        sink.Add(Vector3.Transform(new Vector3(min.X, max.Y, 0f), m));
    }

    /// <summary>
    /// Stands in for a drawing target, so a renderer's Emit hands over its geometry and only the
    /// positions are kept. One instance is shared by all the renderers of a measurement, so the box
    /// grows from call to call.
    /// </summary>
    sealed class BoundsSink : IQuadSink
    {
        /// <summary>
        /// Holds a meaningful box only once Any is true.
        /// </summary>
        public Bounds Box;
        public bool Any;

        public void Quad(Texture? texture, Vector3 bl, Vector3 br, Vector3 tr, Vector3 tl, Vector4 uv, Color a, Color b, Color c, Color d)
        {
            Add(bl);
            Add(br);
            Add(tr);
            Add(tl);
        }

        /// <summary>
        /// A text adds just the point where its transform sits, not the extent of its letters.
        /// </summary>
        public void Text(TextRenderer text) => Add(text.Transform.Position);

        public void Add(Vector3 p)
        {
            if (!Any)
            {
                // The first point starts the box. Growing a default box instead would pull the
                // world origin into the result. Points (2,3) and (5,1) give a box from (2,1) to
                // (5,3).
                Box = new Bounds(p, Vector3.Zero);
                Any = true;
            }
            else
                Box.Encapsulate(p);
        }
    }
}

public static class ExtensionsTransform
{
    /// <summary>Depth first in child order: each child before its own subtree.</summary>
    public static Transform? FindChildRecursive(this Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.SceneObject.Name == name)
                return child;
            // The whole subtree of this child is searched before the next sibling, so a deep match
            // under the first child wins over a second child with the same name. The comparison is
            // exact, including case.
            var found = FindChildRecursive(child, name);
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>Appends every descendant with the name, parent before children.</summary>
    public static void FindChildrenRecursive(this Transform t, string name, List<Transform> results)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.SceneObject.Name == name)
                results.Add(child);
            // Goes on below a match too, so nested objects with the same name are all collected.
            FindChildrenRecursive(child, name, results);
        }
    }

    /// <summary>The first T on a descendant (not the transform itself); inactive objects included.</summary>
    public static T? GetComponentInChildrenTemplate<T>(this Transform t) where T : class
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            var c = child.SceneObject.GetComponent<T>();
            if (c != null)
                return c;
            // Runs only when the child itself has no T, so a nearer component on the same branch
            // wins over a deeper one.
            c = GetComponentInChildrenTemplate<T>(child);
            if (c != null)
                return c;
        }
        return null;
    }

    public static void GetComponentsInChildrenTemplate<T>(this Transform t, List<T> results) where T : class
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            child.SceneObject.GetComponents(results);
            GetComponentsInChildrenTemplate(child, results);
        }
    }

    /// <summary>
    /// Includes the starting transform; objects without a SpriteRenderer are passed over.
    /// </summary>
    public static void SetMaterialOnAllSpriteRenderers(this Transform t, Material? material) =>
        DoOnAllTransforms(t, x =>
        {
            if (x.SceneObject.GetComponent<SpriteRenderer>() is { } r)
                r.Material = material;
        });

    public static void SetMaterialOnAllMeshRenderers(this Transform t, Material? material) =>
        DoOnAllTransforms(t, x =>
        {
            if (x.SceneObject.GetComponent<QuadMeshRenderer>() is { } r)
                r.Material = material;
        });

    /// <summary>Our mesh renderers draw with one material: the first of the list.</summary>
    public static void SetMaterialsOnAllMeshRenderers(this Transform t, Material[] materials) =>
        SetMaterialOnAllMeshRenderers(t, materials.Length > 0 ? materials[0] : null);

    public static void SetSortingLayerOnAllSpriteRenderers(this Transform t, string sortingLayerName)
    {
        // The name is resolved once, before the walk, through the table of the starting
        // transform's scene, and that id is used for the whole subtree.
        int id = LayersOf(t).IdOf(sortingLayerName);
        DoOnAllTransforms(t, x =>
        {
            if (x.SceneObject.GetComponent<SpriteRenderer>() is { } r)
                r.SortingLayerId = id;
        });
    }

    public static void SetSortingLayerOnAllRenderers(this Transform t, string sortingLayerName)
    {
        int id = LayersOf(t).IdOf(sortingLayerName);
        DoOnAllTransforms(t, x =>
        {
            // Goes through all components, so renderers of every kind are set, even several on one
            // object, where the sprite version sets one SpriteRenderer per object.
            foreach (var c in x.SceneObject.Components)
                if (c is Renderer r)
                    r.SortingLayerId = id;
        });
    }

    /// <summary>The scene's own sorting-layer table (its "sortingLayers" record, else only the default layer).</summary>
    static SortingLayers LayersOf(Transform t) => RenderRegistry.For(t.SceneObject.Scene).SortingLayers;

    public static void SetLayerOnAllChildren(this Transform t, int layer) => t.SceneObject.SetLayerRecursively(layer);

    /// <summary>The action on the transform, then on each descendant, depth first.</summary>
    public static void DoOnAllTransforms(this Transform t, Action<Transform> action)
    {
        // The parent is handled before its children are counted, and the count is read again at
        // each step. An action must not detach or reorder siblings, or the index would skip one.
        action(t);
        for (int i = 0; i < t.ChildCount; i++)
            DoOnAllTransforms(t.GetChild(i), action);
    }

    /// <summary>
    /// Copies values relative to the parent, so the two coincide in the world only if their
    /// parents' transforms match.
    /// </summary>
    public static void CopyTransform(this Transform t, Transform source)
    {
        t.LocalPosition = source.LocalPosition;
        t.LocalRotation = source.LocalRotation;
        t.LocalScale = source.LocalScale;
    }

    public static void SetAbsolutePos2D(this Transform t, Vector2 p) => t.Position = new Vector3(p.X, p.Y, t.Position.Z);
    public static void SetAbsolutePos2D(this Transform t, float x, float y) => t.Position = new Vector3(x, y, t.Position.Z);
    /// <summary>
    /// Position is a property holding a struct, so a changed copy is assigned back instead of
    /// editing one coordinate in place.
    /// </summary>
    public static void SetAbsolutePosX(this Transform t, float x) => t.Position = t.Position.SetX(x);
    public static void SetAbsolutePosY(this Transform t, float y) => t.Position = t.Position.SetY(y);
    public static void SetAbsolutePosZ(this Transform t, float z) => t.Position = t.Position.SetZ(z);
    /// <summary>
    /// Works in the parent's space, unlike SetAbsolutePos2D; the depth z is kept in both.
    /// </summary>
    public static void SetLocalPos2D(this Transform t, Vector2 p) => t.LocalPosition = new Vector3(p.X, p.Y, t.LocalPosition.Z);
    public static void SetLocalPos2D(this Transform t, float x, float y) => t.LocalPosition = new Vector3(x, y, t.LocalPosition.Z);
    public static void SetLocalPosX(this Transform t, float x) => t.LocalPosition = t.LocalPosition.SetX(x);
    public static void SetLocalPosY(this Transform t, float y) => t.LocalPosition = t.LocalPosition.SetY(y);
    public static void SetLocalPosZ(this Transform t, float z) => t.LocalPosition = t.LocalPosition.SetZ(z);
    public static void SetLocalScale2D(this Transform t, float x, float y) => t.LocalScale = new Vector3(x, y, t.LocalScale.Z);
    public static void SetLocalScaleX(this Transform t, float x) => t.LocalScale = t.LocalScale.SetX(x);
    public static void SetLocalScaleY(this Transform t, float y) => t.LocalScale = t.LocalScale.SetY(y);
    public static void SetLocalScaleZ(this Transform t, float z) => t.LocalScale = t.LocalScale.SetZ(z);
    /// <summary>
    /// Sets z as well, while SetLocalScale2D leaves z alone.
    /// </summary>
    public static void SetLocalScale(this Transform t, float s) => t.LocalScale = new Vector3(s, s, s);

    // Euler angles come back in 0..360 from the transform; one is replaced and the rotation written back.
    public static void SetLocalRotX(this Transform t, float deg) => t.LocalEulerAngles = t.LocalEulerAngles.SetX(deg);
    public static void SetLocalRotY(this Transform t, float deg) => t.LocalEulerAngles = t.LocalEulerAngles.SetY(deg);
    public static void SetLocalRotZ(this Transform t, float deg) => t.LocalEulerAngles = t.LocalEulerAngles.SetZ(deg);
    /// <summary>
    /// The absolute forms replace one angle of the world rotation, so a rotated parent makes the
    /// outcome differ from the SetLocalRot forms.
    /// </summary>
    public static void SetAbsoluteRotX(this Transform t, float deg) => t.EulerAngles = t.EulerAngles.SetX(deg);
    public static void SetAbsoluteRotY(this Transform t, float deg) => t.EulerAngles = t.EulerAngles.SetY(deg);
    public static void SetAbsoluteRotZ(this Transform t, float deg) => t.EulerAngles = t.EulerAngles.SetZ(deg);
    /// <summary>
    /// Adds to one Euler angle and writes the set back; with the other angles non-zero this can
    /// differ from a turn about the object's own axis.
    /// </summary>
    public static void RotateLocalX(this Transform t, float deg) => t.LocalEulerAngles = t.LocalEulerAngles.AddX(deg);
    public static void RotateLocalY(this Transform t, float deg) => t.LocalEulerAngles = t.LocalEulerAngles.AddY(deg);
    public static void RotateLocalZ(this Transform t, float deg) => t.LocalEulerAngles = t.LocalEulerAngles.AddZ(deg);

    /// <summary>The vector turned counter-clockwise by the angle in degrees.</summary>
    public static Vector2 Rotate(this Vector2 v, float degrees)
    {
        float a = degrees * UtilAngles.DEG_TO_RAD;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        // Standard 2D rotation, which keeps the length: (1,0) turned by 90 degrees has cosine
        // about 0 and sine 1, giving about (0,1).
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
